namespace Brumora.Desktop.Tests;

/// <summary>The Linux package as a player gets it: unpacked anywhere, run without .NET, installed under ~/.local.</summary>
[Collection(WindowCollection.Name)]
public class LinuxPackageTests : IDisposable
{
    /// <summary>
    /// The desktop entry, the icons and the metainfo file are all looked up under this name, so it
    /// has to match what install.sh writes.
    /// </summary>
    private const string AppId = "example.brumora.Brumora";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-package-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// The archive's single top folder carries the version and platform in its name, so a package
    /// built under another version shows up as a missing path in the first step that uses it.
    /// </summary>
    private string Unpacked() =>
        Path.Combine(ReleasePackages.Untar(ReleasePackages.LinuxGame, Path.Combine(_dir, "unpacked")),
            $"brumora-{ReleasePackages.Version}-linux-x64");

    /// <summary>
    /// A PATH with only the helpers the game looks for (fontconfig's fc-match) and no dotnet, so the program can only
    /// run if it needs no .NET installed.
    /// </summary>
    private string BareToolPath()
    {
        var tools = Directory.CreateDirectory(Path.Combine(_dir, "tools")).FullName;
        // A link to the one helper, not its whole directory on the PATH, since that directory may
        // hold dotnet as well. Where fc-match is not found the directory stays empty and the game
        // runs without it.
        if (DesktopProgram.FindOnPath("fc-match") is { } fcMatch) File.CreateSymbolicLink(Path.Combine(tools, "fc-match"), fcMatch);
        return tools;
    }

    [PackageFact(opensWindow: true)]
    public void The_unpacked_game_runs_a_race_without_dotnet()
    {
        var game = Unpacked();
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        var png = Path.Combine(_dir, "race.png");
        var data = Path.Combine(_dir, "data");

        // Only the display reaches the program from xvfb-run: no PATH to dotnet, no DOTNET_* variables.
        string[] args =
        [
            .. DesktopProgram.XvfbRunArguments,
            "sh", "-c", "home=$1 path=$2; shift 2; exec env -i DISPLAY=\"$DISPLAY\" XAUTHORITY=\"$XAUTHORITY\" HOME=\"$home\" PATH=\"$path\" \"$@\"",
            "sh", home, BareToolPath(), Path.Combine(game, "brumora"),
            .. DesktopProgram.SceneShot("Race", data, 6, png),
        ];
        // In the arguments above, sh takes the word after its script as $0, so home is $1 and the
        // tool path is $2. After "shift 2" only the program and its scene arguments remain in
        // "$@", and env -i starts them with just the four variables named there.
        var run = ReleasePackages.Run(DesktopProgram.XvfbRun!, args, timeout: Timeout);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");

        var image = PngImage.Load(png);
        Assert.Equal((480, 800), (image.Width, image.Height));
        // Red, green and blue are packed into one number so that the set counts distinct colours:
        // (1, 2, 3) becomes 65536 + 512 + 3 = 66051. Alpha is left out. A frame of a single colour
        // would give a count of 1.
        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
                colours.Add(image[x, y].R << 16 | image[x, y].G << 8 | image[x, y].B);
        Assert.True(colours.Count > 300, $"only {colours.Count} distinct colours: a blank or flat frame");
        // Road-like means the channels lie close together and red is between 41 and 179, which
        // leaves out black and white. The lower half has 480 * 400 = 192000 pixels, and more than
        // 7680 of them, 4 percent, must pass.
        var grey = image.Count(0, 400, 480, 800, p => Math.Abs(p.R - p.G) < 14 && Math.Abs(p.G - p.B) < 18 && p.R is > 40 and < 180);
        Assert.True(grey > 480 * 800 / 50, $"{grey} road-like pixels in the lower half");

        // The built-in leaderboard (web server and SQLite, compiled ahead of time) started and made its database.
        Assert.True(File.Exists(Path.Combine(data, "leaderboard.db")), run.Errors);
        Assert.Contains("Leaderboard: kept in", File.ReadAllText(Path.Combine(data, "brumora.log")));
    }

    [PackageFact]
    public void Install_puts_a_valid_desktop_entry_for_the_installed_program_and_uninstall_takes_exactly_that_away()
    {
        var validator = DesktopProgram.FindOnPath("desktop-file-validate");
        Assert.True(validator is not null, "desktop-file-validate is missing: run .ci/package-deps.sh as root.");
        var game = Unpacked();
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        // What the player has already: a game's data directory from an earlier version, and an unrelated program.
        var preferences = Path.Combine(home, ".local", "share", "brumora", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(preferences)!);
        File.WriteAllText(preferences, """{"top_score": 1234}""");
        Directory.CreateDirectory(Path.Combine(home, ".local", "bin"));
        File.WriteAllText(Path.Combine(home, ".local", "bin", "other"), "#!/bin/sh\n");
        var before = Tree(home);

        var environment = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" };
        var install = ReleasePackages.Run("sh", [Path.Combine(game, "install.sh")], environment, clearEnvironment: true);
        install.Succeeded();

        var entry = Path.Combine(home, ".local", "share", "applications", AppId + ".desktop");
        var program = Path.Combine(home, ".local", "lib", "brumora", "brumora");
        var check = ReleasePackages.Run(validator!, [entry]);
        Assert.True(check.ExitCode == 0 && check.Output.Trim().Length == 0, $"{check.Output}{check.Errors}");
        var lines = File.ReadAllLines(entry);
        Assert.Contains($"Exec=\"{program}\"", lines);
        Assert.Contains($"TryExec={program}", lines);
        Assert.Contains($"Icon={AppId}", lines);
        foreach (var size in new[] { 16, 48, 256, 512 })
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png")));
        // The icon theme has no larger folder than 512 pixels.
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "1024x1024")));
        var metainfo = File.ReadAllText(Path.Combine(home, ".local", "share", "metainfo", AppId + ".metainfo.xml"));
        Assert.Contains($"<release version=\"{ReleasePackages.Version}\"", metainfo);
        Assert.Contains("<project_license>LicenseRef-proprietary</project_license>", metainfo);
        foreach (var control in new[] { "keyboard", "pointing", "gamepad" })
            Assert.Contains($"<control>{control}</control>", metainfo);
        // The screenshots named there are the game's own, shipped in the package.
        foreach (var shot in new[] { "menu", "race", "selection" })
        {
            Assert.Contains($"/screenshots/{shot}.png</image>", metainfo);
            var image = PngImage.Load(Path.Combine(game, "share", AppId, "screenshots", shot + ".png"));
            Assert.Equal((480, 800), (image.Width, image.Height));
        }

        // The installed program and its command run without .NET, and the entry's program is that one.
        foreach (var command in new[] { program, Path.Combine(home, ".local", "bin", "brumora") })
        {
            var version = ReleasePackages.Run(command, ["--version"], environment, clearEnvironment: true).Succeeded();
            Assert.Equal($"Brumora {ReleasePackages.Version}", version.Output.Trim());
        }

        // Installing again is an update: the same files, and still one uninstall away from nothing.
        var installed = Tree(home);
        ReleasePackages.Run("sh", [Path.Combine(game, "install.sh")], environment, clearEnvironment: true).Succeeded();
        Assert.Equal(installed, Tree(home));

        ReleasePackages.Run("sh", [Path.Combine(home, ".local", "lib", "brumora", "install.sh"), "--uninstall"],
            environment, clearEnvironment: true).Succeeded();
        Assert.Equal(before, Tree(home));
        Assert.Equal("""{"top_score": 1234}""", File.ReadAllText(preferences));
    }

    [PackageFact]
    public void Install_stops_cleanly_on_a_bad_argument_and_uninstall_says_when_nothing_is_installed()
    {
        var game = Unpacked();
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        var environment = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" };

        var bad = ReleasePackages.Run("sh", [Path.Combine(game, "install.sh"), "--prefix=/usr"], environment, clearEnvironment: true);
        Assert.Equal(1, bad.ExitCode);
        Assert.Contains("unknown argument", bad.Errors);
        var nothing = ReleasePackages.Run("sh", [Path.Combine(game, "install.sh"), "--uninstall"], environment, clearEnvironment: true);
        Assert.Equal(1, nothing.ExitCode);
        Assert.Contains("nothing to remove", nothing.Errors);
        // Checked after both refusals: neither run may leave so much as an empty folder behind, so
        // the script has to refuse before it creates anything.
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
    }

    /// <summary>Every file and folder under a folder, with each file's size, as sorted relative paths.</summary>
    private static List<string> Tree(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p) + (File.Exists(p) ? $" {new FileInfo(p).Length}" : "/"))
            .Order(StringComparer.Ordinal)
            .ToList();
}
