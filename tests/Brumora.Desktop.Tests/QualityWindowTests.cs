namespace Brumora.Desktop.Tests;

/// <summary>The race in the real window started at the cheapest and at the finest graphics quality level.</summary>
[Collection(WindowCollection.Name)]
public class QualityWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-quality-" + Guid.NewGuid().ToString("N"));

    public QualityWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    private PngImage Race(string quality)
    {
        var png = Path.Combine(_dir, quality + ".png");
        var run = DesktopProgram.Run(Timeout, "--scene", "Race", "--data-dir", Path.Combine(_dir, "data-" + quality), "--seed", "1",
            "--exit-after", "4", "--screenshot", png, "--set", "display.quality=" + quality);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.DoesNotContain("is no quality level", run.Errors);
        return PngImage.Load(png);
    }

    // Neighbours that differ this much lie on a crisp edge; a picture drawn small and scaled up has few of them.
    private static int SharpEdges(PngImage image)
    {
        var n = 0;
        for (var y = 100; y < 740; y++)
            for (var x = 1; x < image.Width; x++)
            {
                var (a, b) = (image[x, y], image[x - 1, y]);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 120) n++;
            }
        return n;
    }

    // Sky seen between the buildings and trees of the upper half: more of it where fewer props stand.
    private static int Sky(PngImage image)
    {
        var n = 0;
        for (var y = 0; y < 400; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                if (p.B > 150 && p.B > p.R + 20 && p.B >= p.G) n++;
            }
        return n;
    }

    [WindowFact]
    public void Fastest_draws_a_coarser_emptier_world_than_Beautiful()
    {
        var fastest = Race("Fastest");
        var beautiful = Race("Beautiful");

        var (edgesFastest, edgesBeautiful) = (SharpEdges(fastest), SharpEdges(beautiful));
        Assert.True(edgesFastest < edgesBeautiful * 3 / 4, $"crisp edges: Fastest {edgesFastest}, Beautiful {edgesBeautiful}");
        var (skyFastest, skyBeautiful) = (Sky(fastest), Sky(beautiful));
        Assert.True(skyFastest > skyBeautiful * 6 / 5, $"open sky: Fastest {skyFastest}, Beautiful {skyBeautiful}");
    }
}
