namespace Brumora.Leaderboard.Server;

/// <summary>The process's limit on open files, which caps the connections it can hold.</summary>
internal static class OpenFileLimit
{
    /// <summary>Files the server needs besides its connections: the runtime, listeners and database files.</summary>
    public const int Reserve = 1024;

    /// <summary>
    /// The soft limit, or null where it is not known. Run through dotnet, the runtime raises it to the hard limit at
    /// start; the Native AOT program of the package keeps the one it is given (the unit's LimitNOFILE).
    /// </summary>
    public static long? Read()
    {
        try
        {
            // "Max open files            20000                20000                files"
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                    return long.TryParse(soft, out var value) ? value : null;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }

        return null;
    }
}
