/*
 * Checks the window placement arithmetic on plain rectangles, with no window or monitor involved.
 * Fit takes a remembered rectangle and returns one that lies whole on a monitor, while DefaultSize
 * picks the size of a first window from the monitor's size.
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
    /// Positions are clamped to the monitor's far edges: x 2900 becomes 1920 + 1280 - 480 = 2720,
    /// and y 500 becomes 1024 - 800 = 224. An oversized window keeps its own proportions: 1200 x
    /// 2000 on a height of 1080 gets 972 high and 583 wide, and a square one stays square.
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
        // One single monitor must hold the whole rectangle; lying across two does not count.
        Assert.Contains(Monitors, m => fit.X >= m.X && fit.Y >= m.Y && fit.X + fit.Width <= m.X + m.Width && fit.Y + fit.Height <= m.Y + m.Height);
    }

    /// <summary>
    /// Sizes are rounded down to whole steps of 3 x 5. For 1080, 82 % is 885.6, so 177 steps give
    /// 531 x 885. On the 600 x 1200 monitor the height would allow a width of 588, so 90 % of the
    /// width, 540, decides instead.
    /// </summary>
    public static TheoryData<string, WindowRect?, WindowRect> FirstWindows => new()
    {
        { "1080p: 82 % of its height", new(0, 0, 1920, 1080), new(0, 0, 531, 885) },
        { "1440p", new(0, 0, 2560, 1440), new(0, 0, 708, 1180) },
        { "4K: no longer a small 480 x 800", new(0, 0, 3840, 2160), new(0, 0, 1062, 1770) },
        { "a portrait monitor", new(0, 0, 1080, 1920), new(0, 0, 942, 1570) },
        { "a narrow portrait monitor: its width decides", new(0, 0, 600, 1200), new(0, 0, 540, 900) },
        { "a low laptop screen", new(0, 0, 1366, 768), new(0, 0, 375, 625) },
        { "no monitor known: the virtual screen's size", null, new(0, 0, 480, 800) },
    };

    [Theory]
    [MemberData(nameof(FirstWindows))]
    public void A_first_window_is_portrait_and_sized_for_its_monitor(string _, WindowRect? monitor, WindowRect size)
    {
        var first = WindowPlacement.DefaultSize(480, 800, monitor);
        Assert.Equal(size, first);
        Assert.Equal(first.Width * 5, first.Height * 3);   // exactly the picture's shape: no bar beside it
    }
}
