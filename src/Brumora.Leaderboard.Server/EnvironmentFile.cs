namespace Brumora.Leaderboard.Server;

/// <summary>
/// Reads the settings of an environment file as systemd's EnvironmentFile= does (KEY=VALUE lines, "#" and ";"
/// comments, values optionally in quotes), so that a command run by hand sees what the service sees. Only the
/// service's own keys (Leaderboard__...) are taken; they come back in configuration form (Leaderboard:Port).
/// </summary>
internal static class EnvironmentFile
{
    public const string Option = "--settings";

    /// <summary>The file's settings, or null with a one-line reason when it cannot be read or a line is not KEY=VALUE.</summary>
    public static Dictionary<string, string?>? Read(string path, out string error)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read the settings file {path}: {e.Message}";
            return null;
        }

        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] is '#' or ';')
            {
                continue;
            }

            var equals = line.IndexOf('=');
            if (equals <= 0)
            {
                error = $"the settings file {path}: line {i + 1} is not KEY=VALUE";
                return null;
            }

            var key = line[..equals].Trim();
            var value = line[(equals + 1)..].Trim();
            if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0])
            {
                value = value[1..^1];
            }

            if (key.StartsWith(ServerSettings.Section + "__", StringComparison.OrdinalIgnoreCase))
            {
                settings[key.Replace("__", ":", StringComparison.Ordinal)] = value;
            }
        }

        error = "";
        return settings;
    }

    /// <summary>Takes "--settings FILE" or "--settings=FILE" out of the arguments; null path when absent.</summary>
    public static string[] Split(string[] args, out string? path)
    {
        path = null;
        var rest = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == Option && i + 1 < args.Length)
            {
                path = args[++i];
            }
            else if (args[i].StartsWith(Option + "=", StringComparison.Ordinal))
            {
                path = args[i][(Option.Length + 1)..];
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        return [.. rest];
    }
}
