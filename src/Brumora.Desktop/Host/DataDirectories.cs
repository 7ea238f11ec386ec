namespace Brumora.Desktop.Host;

/// <summary>Where the game keeps its files when no --data-dir is given.</summary>
public static class DataDirectories
{
    public const string AppFolder = "brumora";

    /// <summary>$XDG_DATA_HOME/brumora, else ~/.local/share/brumora; on Windows the local application data folder.</summary>
    public static string Default(Func<string, string?>? environment = null)
    {
        environment ??= System.Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
            return Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData), "Brumora");

        // XDG: a relative value is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
