/*
 * Feeds saved window rectangles to WindowPlacement.Fit on a fixed three-monitor desk and compares
 * the exact result, then checks separately that it lies inside one monitor.
 */
using Brumora.Desktop.Host;

namespace Brumora.Desktop.Tests;

public class WindowPlacementTests
{
    // A wide main monitor with a smaller one to its right and one to its left.
    private static readonly WindowRect[] Monitors =
    [
        new(0, 0, 1920, 1080),
        new(1920, 0, 1280, 1024),
        new(-1280, 100, 1280, 800),
    ];

    /// <summary>
    /// The right monitor spans x 1920 to 3200 and y 0 to 1024, so 480 x 800 at (2900, 500) moves to
    /// 3200 - 480 = 2720 and 1024 - 800 = 224. For 1200 x 2000 on the main one, height is the
    /// limit: 1080 * 0.9 = 972, and 972 * 1200 / 2000 gives 583.
    /// </summary>
    public static TheoryData<string, WindowRect, bool, WindowRect> Cases => new()
    {
        { "on the main monitor: kept as it is", new(300, 100, 480, 800), true, new(300, 100, 480, 800) },
        { "on the right monitor: kept there", new(2000, 50, 480, 800), true, new(2000, 50, 480, 800) },
        { "on the left one, at negative x", new(-1000, 120, 400, 600), true, new(-1000, 120, 400, 600) },
        { "half off the right edge: pulled onto the monitor it overlaps most", new(2900, 500, 480, 800), true, new(2720, 224, 480, 800) },
        { "off every screen: the middle of the current monitor", new(9000, -4000, 480, 800), true, new(720, 140, 480, 800) },
        { "no position kept: the middle of the current monitor", new(0, 0, 480, 800), false, new(720, 140, 480, 800) },
        { "larger than its monitor: 90 % of it in the game's shape", new(100, 0, 1200, 2000), true, new(100, 0, 583, 972) },
        { "larger than the right monitor", new(2500, 0, 2000, 2000), true, new(2279, 0, 921, 921) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_window_comes_back_whole_on_a_monitor(string _, WindowRect kept, bool hasPosition, WindowRect placed)
    {
        var fit = WindowPlacement.Fit(kept, hasPosition, Monitors, current: 0);
        Assert.Equal(placed, fit);
        // Touching a monitor's far edge counts as inside, which the pulled-back cases rely on.
        Assert.Contains(Monitors, m => fit.X >= m.X && fit.Y >= m.Y && fit.X + fit.Width <= m.X + m.Width && fit.Y + fit.Height <= m.Y + m.Height);
    }
}
