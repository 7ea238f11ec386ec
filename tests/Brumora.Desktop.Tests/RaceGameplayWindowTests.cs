namespace Brumora.Desktop.Tests;

/// <summary>The race in the real window a few seconds in: traffic and coins on the road ahead, and the HUD.</summary>
[Collection(WindowCollection.Name)]
public class RaceGameplayWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-race-" + Guid.NewGuid().ToString("N"));

    public RaceGameplayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    private static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 190 && p.G is > 120 and < 225 && p.B < 90 && p.R - p.B > 140;

    // Traffic is painted in saturated colours; asphalt, lines and the rider's white helmet are not.
    private static bool Saturated((byte R, byte G, byte B, byte A) p) =>
        Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 110 && !Gold(p);

    private static bool HeartRed((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G < 90 && p.B < 100;

    [WindowFact]
    public void A_few_seconds_in_the_road_ahead_holds_traffic_and_coins_under_the_HUD()
    {
        var png = Path.Combine(_dir, "race.png");
        // The first pattern and the first coins arrive 2 s in, 40 to 60 ahead; 1.5 s later both are well in view.
        DesktopProgram.Run(Timeout, DesktopProgram.SceneShot("Race", Path.Combine(_dir, "data"), 3.5, png)).Succeeded();
        var image = PngImage.Load(png);

        // The road ahead, between the horizon and the rider's helmet.
        var coins = image.Count(120, 200, 360, 400, Gold);
        var traffic = image.Count(150, 200, 330, 400, Saturated);
        Assert.True(coins > 40, $"{coins} coin-gold pixels on the road ahead");
        Assert.True(traffic > 300, $"{traffic} traffic-coloured pixels on the road ahead");
        // The health bar: two hearts for the default bike, in its rectangle.
        var hearts = image.Count(150, 10, 350, 60, HeartRed);
        Assert.True(hearts > 500, $"{hearts} heart-red pixels in the health bar");
    }
}
