/*
 * Runs the desktop program as a separate process with command-line switches that finish by
 * themselves, and judges it by its exit code, its output and the PNG it leaves. Every run gets
 * null for the display. The icon files go under a temporary folder with a random name, which the
 * tests themselves never create: a good request must make it, and a refused one must leave it
 * absent.
 */
namespace Brumora.Desktop.Tests;

/// <summary>The program paints its own icon, for the packages, at any size the desktop menus ask for.</summary>
public class IconTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-icon-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Also runs after tests that never made the folder; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed below.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void The_icon_is_a_round_badge_with_the_red_bike_at_every_size(int size)
    {
        // The missing "sub" level makes the program create nested folders.
        var file = Path.Combine(_dir, "sub", $"icon{size}.png");
        DesktopProgram.RunWithDisplay(null, Timeout, "--write-icon", size.ToString(), file).Succeeded();

        var icon = PngImage.Load(file);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        // Round: the corners are see-through, the middle is solid.
        Assert.Equal(0, icon[0, 0].A);
        Assert.Equal(0, icon[size - 1, size - 1].A);
        Assert.Equal(255, icon[size / 2, size / 2].A);
        // The gold rim and the bike's red body are there, even at 16 pixels.
        var all = icon.Width * icon.Height;
        // The share scales with the icon: at 16 pixels, 256 / 40 asks for at least 6 gold pixels.
        // Green above 160 tells gold from the red counted next, which needs green below 80.
        Assert.InRange(icon.Count(0, 0, size, size, p => p.A > 200 && p.R > 200 && p.G > 160 && p.B < 120), all / 40, all);
        Assert.InRange(icon.Count(0, 0, size, size, p => p.A > 200 && p.R > 150 && p.G < 80 && p.B < 80), 1, all / 4);
    }

    [Theory]
    [InlineData("4", "icon.png", "a size from 8 to 1024")]
    [InlineData("64", "icon.bmp", "writes PNG")]
    public void Bad_icon_requests_are_usage_errors(string size, string file, string message)
    {
        var run = DesktopProgram.RunWithDisplay(null, Timeout, "--write-icon", size, Path.Combine(_dir, file));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
        Assert.False(Directory.Exists(_dir));
    }

    [Fact]
    public void The_version_is_the_release_version()
    {
        var run = DesktopProgram.RunWithDisplay(null, Timeout, "--version").Succeeded();
        Assert.Equal($"Brumora {ReleasePackages.Version}", run.Output.Trim());
    }
}
