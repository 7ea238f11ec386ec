namespace Brumora.Desktop.Host;

/// <summary>Where the game keeps its files when no --data-dir is given: each system's own place for an application's data.</summary>
public static class DataDirectories
{
    public const string AppFolder = "brumora";

    /// <summary>The folder name on the systems whose folders carry the product's name as it is spelt.</summary>
    public const string ProductFolder = "Brumora";

    public enum System { Linux, Windows, MacOS }

    public static System Current => OperatingSystem.IsWindows() ? System.Windows : OperatingSystem.IsMacOS() ? System.MacOS : System.Linux;

    /// <summary>
    /// Linux and the other Unix systems: $XDG_DATA_HOME/brumora, else ~/.local/share/brumora; Windows:
    /// %LOCALAPPDATA%\Brumora (data that stays on this computer); macOS: ~/Library/Application Support/Brumora.
    /// </summary>
    public static string Default(Func<string, string?>? environment = null) => Default(Current, environment);

    public static string Default(System system, Func<string, string?>? environment = null)
    {
        environment ??= global::System.Environment.GetEnvironmentVariable;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = global::System.Environment.GetFolderPath(global::System.Environment.SpecialFolder.UserProfile);
        switch (system)
        {
            case System.Windows:
                var local = environment("LOCALAPPDATA");
                if (string.IsNullOrEmpty(local))
                    local = global::System.Environment.GetFolderPath(global::System.Environment.SpecialFolder.LocalApplicationData);
                return Path.Join(local, ProductFolder).Replace('/', '\\');
            case System.MacOS:
                // Earlier versions kept the data where Linux does; a player who has only that folder keeps it.
                var support = Path.Join(home, "Library", "Application Support", ProductFolder);
                var earlier = Path.Join(home, ".local", "share", AppFolder);
                return !Directory.Exists(support) && Directory.Exists(earlier) ? earlier : support;
            default:
                // XDG: a relative value is invalid and must be ignored.
                var xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Join(xdg, AppFolder);
                return Path.Join(home, ".local", "share", AppFolder);
        }
    }
}
