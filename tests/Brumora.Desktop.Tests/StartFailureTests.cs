/*
 * Starts the real program with Mesa told to report OpenGL 3.2, just below the 3.3 it needs, and
 * checks the exit code, the error output and the log file in the data folder.
 */
namespace Brumora.Desktop.Tests;

/// <summary>A computer that cannot run the game is told so plainly, instead of the game crashing on it.</summary>
[Collection(WindowCollection.Name)]
public sealed class StartFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-start-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    [WindowFact]
    public void Without_opengl_3_3_the_game_stops_with_one_clear_line_and_exit_code_1()
    {
        var data = Path.Combine(_dir, "data");
        var run = DesktopProgram.RunWithEnvironment(new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "3.2" },
            TimeSpan.FromSeconds(60), "--scene", "menu", "--data-dir", data, "--exit-after", "5");
        // A segmentation fault gives 139, which is 128 plus signal 11.
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode} (139 is a crash)\n{run.Errors}");
        // Fails on no match as well as on a repeated one, and returns the line for the checks
        // below.
        var line = Assert.Single(run.Errors.Split('\n'), l => l.StartsWith("The game needs OpenGL 3.3", StringComparison.Ordinal));
        Assert.Contains("graphics driver", line);
        Assert.Contains(line, File.ReadAllText(Path.Combine(data, "brumora.log")));
    }
}
