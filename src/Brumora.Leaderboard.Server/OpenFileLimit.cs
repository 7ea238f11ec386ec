namespace Brumora.Leaderboard.Server;

/// <summary>The process's limit on open files, which caps the connections it can hold.</summary>
internal static class OpenFileLimit
{
    /// <summary>Files the server needs besides its connections: the runtime, listeners and database files.</summary>
    public const int Reserve = 1024;

    /// <summary>The soft limit (which the runtime raises to the hard one at start), or null where it is not known.</summary>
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
