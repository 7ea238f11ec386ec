namespace Brumora.Desktop.Tests;

/// <summary>The note that shows an ad's address, over the interstitial it came from, in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdToastWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-adtoast-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    private static bool White((byte R, byte G, byte B, byte A) p) => p.R > 230 && p.G > 230 && p.B > 230;
    private static bool Navy((byte R, byte G, byte B, byte A) p) => p.B > p.R + 15 && p.R < 90 && p.G < 110;

    [WindowFact(typesKeys: true)]
    public void A_click_on_the_interstitial_shows_its_address_below_the_close_button()
    {
        // An opener that takes no address, so that the game shows it, whatever this machine has installed.
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nexit 3\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var environment = new Dictionary<string, string> { ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") };

        // Escape pauses the race, whose pause asks for the interstitial loaded at start; a click on its picture.
        var png = Path.Combine(_dir, "toast.png");
        var run = DesktopProgram.RunWithXdotool(environment,
            [["sleep", "2"], ["key", "Escape"], ["sleep", "1.5"], ["mousemove", "--window", "$W", "240", "400"], ["sleep", "0.3"],
             ["click", "1"], ["sleep", "1.5"]],
            TimeSpan.FromSeconds(120),
            DesktopProgram.SceneShot("Race", Path.Combine(_dir, "data"), 7, png, "--set", "ads.loadDelaySeconds=0")).Succeeded();
        Assert.Contains("showing the address instead", run.Errors);

        var image = PngImage.Load(png);
        // The close button (a white disc at 424, 16, 40 x 40) stays in sight; the card settles under it.
        Assert.True(image.Count(426, 18, 462, 54, White) > 0.3 * 36 * 36, $"the close button is covered ({png})");
        Assert.True(image.Count(40, 80, 440, 120, Navy) > 0.6 * 400 * 40, $"no card under the close button ({png})");
    }
}
