/*
 * Runs the program with chosen arguments, mostly with no display, and checks its exit code and
 * messages. Code 1 means that no window could be opened, code 2 that the command line was refused.
 * Passing a null display also proves the order: a run that tried to open its window before
 * checking its arguments would end with 1 instead of 2.
 */
namespace Brumora.Desktop.Tests;

/// <summary>What the program does before or without a window.</summary>
public class HeadlessStartTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Only named here, not created. xUnit makes a new instance for each test, so no two tests
    /// share a data directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":987", "the X display \":987\" cannot be opened")]
    public void Without_a_display_the_program_says_so_instead_of_crashing(string? display, string reason)
    {
        // The messages concern X displays, so on other systems the test passes without running
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        var run = DesktopProgram.RunWithDisplay(display, Timeout, "--data-dir", _dir, "--exit-after", "1");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Could not open a window: " + reason, run.Errors);
    }

    [Fact]
    public void Bad_options_exit_with_the_usage_code_and_open_nothing()
    {
        var run = DesktopProgram.RunWithDisplay(null, Timeout, "--exit-after", "soon");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--exit-after needs a number of seconds above 0", run.Errors);
    }

    [Fact]
    public void A_scene_that_does_not_exist_is_reported_with_the_list()
    {
        var run = DesktopProgram.RunWithDisplay(null, Timeout, "--scene", "NoSuchScene", "--data-dir", _dir);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("No scene named \"NoSuchScene\"", run.Errors);
        Assert.Contains("Race", run.Errors);
    }

    [Fact]
    public void A_missing_settings_file_named_on_the_command_line_is_an_error()
    {
        var run = DesktopProgram.RunWithDisplay(null, Timeout, "--data-dir", _dir, "--settings", Path.Combine(_dir, "none.json"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("none.json does not exist", run.Errors);
    }

    [Fact]
    public void The_settings_are_listed_without_a_window()
    {
        var run = DesktopProgram.RunWithDisplay(null, Timeout, "--help-settings").Succeeded();
        // The line breaks and indent around the key make it match a whole line, so a longer key
        // that contains it does not count.
        Assert.All(Platform.Storage.SettingsCatalog.All, s => Assert.Contains($"\n  {s.Key}\n", run.Output));
    }
}
