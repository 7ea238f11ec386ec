/*
 * Pins down the command line of the desktop program: what DesktopOptions.Parse accepts, the
 * messages it fails with, the help text, and the default data directory that the help quotes. The
 * tests work on strings alone, without starting the program. The environment is passed in as a
 * lookup function where a test needs particular values, so each system's rule can be checked on
 * any machine.
 */
using Brumora.Desktop.Host;

namespace Brumora.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_leave_every_option_at_its_default()
    {
        // Null here means "not given", which lets a caller tell a missing seed from a seed of 0.
        var o = DesktopOptions.Parse([]);
        Assert.Null(o.Scene);
        Assert.Null(o.DataDirectory);
        Assert.Null(o.SettingsFile);
        Assert.Null(o.Seed);
        Assert.Null(o.ExitAfter);
        Assert.Null(o.Screenshot);
        Assert.Empty(o.Settings);
        Assert.False(o.FullScreen || o.MouseSteer || o.Stats || o.Help);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Both "--name value" and "--name=value" occur. Only the first equals sign after an
        // option's name separates its value, so "--set=b.c=x=y" yields "b.c=x=y". The -7 after
        // --seed is taken as its value despite the dash, and the upper-case .PNG shows that the
        // ending is matched without regard to case.
        var o = DesktopOptions.Parse([
            "--scene", "Race", "--data-dir=/tmp/d", "--settings", "s.json", "--set", "a=1", "--set=b.c=x=y",
            "--seed", "-7", "--exit-after", "2.5", "--screenshot=/tmp/shot.PNG", "--stats", "--fullscreen", "--mouse-steer",
        ]);
        Assert.Equal("Race", o.Scene);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal("s.json", o.SettingsFile);
        Assert.Equal(new[] { "a=1", "b.c=x=y" }, o.Settings);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(2.5, o.ExitAfter);
        Assert.Equal("/tmp/shot.PNG", o.Screenshot);
        Assert.True(o.Stats && o.FullScreen && o.MouseSteer);
    }

    /// <summary>
    /// This holds for options with a single value; --set gathers its values in order instead, as
    /// the test above shows.
    /// </summary>
    [Fact]
    public void A_repeated_option_takes_its_last_value()
    {
        Assert.Equal("b", DesktopOptions.Parse(["--scene", "a", "--scene", "b"]).Scene);
    }

    /// <summary>
    /// An option with "=value" attached is reported by its name alone, so "--speed=3" gives the
    /// same message as "--speed". An empty value counts as missing. NaN is listed because it does
    /// parse as a number, yet is not above 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--speed" }, "Unknown option \"--speed\"")]
    [InlineData(new[] { "--speed=3" }, "Unknown option \"--speed\"")]
    [InlineData(new[] { "Race" }, "Unexpected argument \"Race\"")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "" }, "--scene needs a value")]
    [InlineData(new[] { "--seed", "x" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number")]
    [InlineData(new[] { "--exit-after", "0" }, "--exit-after needs a number of seconds above 0")]
    [InlineData(new[] { "--exit-after", "-1" }, "--exit-after needs a number of seconds above 0")]
    [InlineData(new[] { "--exit-after", "NaN" }, "--exit-after needs a number of seconds above 0")]
    [InlineData(new[] { "--exit-after", "soon" }, "--exit-after needs a number of seconds above 0")]
    [InlineData(new[] { "--set", "novalue" }, "--set needs KEY=VALUE")]
    [InlineData(new[] { "--set", "=x" }, "--set needs KEY=VALUE")]
    [InlineData(new[] { "--screenshot", "shot.bmp" }, "give a file name ending in .png")]
    [InlineData(new[] { "--stats=yes" }, "--stats takes no value")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        var e = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Unknown_options_point_to_the_help()
    {
        var e = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(["--fulscreen"]));
        Assert.Contains("--help", e.Message);
    }

    [Fact]
    public void The_usage_text_lists_every_option()
    {
        // A new option has to be added to this list by hand, as nothing here derives it from the
        // parser.
        foreach (var name in new[] { "--scene", "--data-dir", "--settings", "--set", "--seed", "--fullscreen", "--mouse-steer", "--exit-after", "--screenshot", "--stats", "--record", "--help" })
            Assert.Contains(name, DesktopOptions.Usage);
    }

    /// <summary>
    /// The name comes from the last part of the process path, with its case kept. When the process
    /// is the dotnet host, or the path is unknown, that would not name the game, so the help falls
    /// back to Brumora.Desktop.
    /// </summary>
    [Theory]
    [InlineData("/home/p/.local/lib/brumora/brumora", "Usage: brumora [options]")]
    [InlineData("/Applications/Brumora.app/Contents/MacOS/Brumora", "Usage: Brumora [options]")]
    [InlineData("/usr/share/dotnet/dotnet", "Usage: Brumora.Desktop [options]")]
    [InlineData(null, "Usage: Brumora.Desktop [options]")]
    public void The_help_names_the_program_as_it_was_started(string? processPath, string firstLine)
    {
        var help = DesktopOptions.HelpText(processPath);
        Assert.StartsWith(firstLine + "\n", help, StringComparison.Ordinal);
        Assert.Contains("--scene", help);
    }

    /// <summary>
    /// XDG_DATA_HOME counts on Linux only, and only as an absolute path: unset, empty or relative,
    /// it gives way to .local/share under the home directory. The macOS and Windows rows set it
    /// too, to show that it is ignored there. The folder is lower case on Linux and capitalised
    /// elsewhere.
    /// </summary>
    [Theory]
    [InlineData(DataDirectories.System.Linux, "/xdg", "/home/u", null, "/xdg/brumora")]
    [InlineData(DataDirectories.System.Linux, "relative/xdg", "/home/u", null, "/home/u/.local/share/brumora")]
    [InlineData(DataDirectories.System.Linux, null, "/home/u", null, "/home/u/.local/share/brumora")]
    [InlineData(DataDirectories.System.Linux, "", "/home/u", null, "/home/u/.local/share/brumora")]
    [InlineData(DataDirectories.System.MacOS, "/xdg", "/Users/u", null, "/Users/u/Library/Application Support/Brumora")]
    [InlineData(DataDirectories.System.Windows, "/xdg", "/home/u", "C:\\Users\\u\\AppData\\Local", "C:\\Users\\u\\AppData\\Local\\Brumora")]
    public void The_default_data_directory_is_each_systems_own(DataDirectories.System system, string? xdg, string home, string? local, string expected)
    {
        // The lookup stands in for the environment, and any variable other than these three reads
        // as unset.
        var dir = DataDirectories.Default(system, name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, "LOCALAPPDATA" => local, _ => null });
        Assert.Equal(expected, dir);
    }

    [Fact]
    public void The_help_names_the_data_directory_the_program_would_use()
    {
        // A directory passed in is quoted as it stands; without one, the help must agree with what
        // DataDirectories.Default returns on the machine running the test.
        Assert.Contains("(default: /srv/games/brumora)", DesktopOptions.HelpText("brumora", "/srv/games/brumora"));
        Assert.Contains($"(default: {DataDirectories.Default()})", DesktopOptions.HelpText("brumora"));
    }
}
