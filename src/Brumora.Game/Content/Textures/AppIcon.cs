using System.Numerics;
using Brumora.Game.Content.Ads;
using Brumora.Platform;
using Brumora.Platform.Gui;
using static Brumora.Game.Content.Textures.ArtKit;

namespace Brumora.Game.Content.Textures;

/// <summary>
/// The program's icon (window, desktop menu, packages): the house ads' red bike riding out of a round badge like the
/// transformer logo. Designed on a 256-unit square and scaled, so every size is painted sharp rather than resampled.
/// </summary>
public static class AppIcon
{
    public const int DesignSize = 256;

    /// <summary>The sizes the desktop menus look for; the window gets the smaller ones.</summary>
    public static IReadOnlyList<int> StandardSizes { get; } = [16, 24, 32, 48, 64, 128, 256, 512];

    public static Texture At(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        return Make($"app/icon{size}", size, size, Design(size / (float)DesignSize));
    }

    private static IEnumerable<DesignShape> Design(float k)
    {
        var c = new Vector2(128, 126) * k;
        yield return Circle(c + new Vector2(0, 5) * k, 122 * k, Palette.Shadow);
        yield return new Ring(c, 104 * k, 121 * k, 0, 360, Palette.Bolt);
        yield return new Ring(c, 104 * k, 121 * k, 180, 360, Color.Hex(0xFFFFFF, 0.35f));
        // A sky over the road, as on the house ads.
        yield return new FillRect(new Rect(c.X - 104 * k, c.Y - 104 * k, 208 * k, 208 * k),
            Color.Hex(0x2A4FA8), Color.Hex(0x9AD8FF), 104 * k, Palette.BoltDark, MathF.Max(1f, 4 * k));
        yield return new FillPolygon(LowerSegment(c, 100 * k, 30 * k), Color.Hex(0x3B3F4A));
        yield return new StrokeLine(c + new Vector2(-62, 56) * k, c + new Vector2(62, 56) * k, MathF.Max(1f, 6 * k),
            Color.Hex(0xF4F4F0, 0.9f));
        foreach (var d in AdCreatives.SpeedLines(c + new Vector2(-98, -30) * k, 3, 56 * k, 18 * k,
            Color.Hex(0xFFFFFF, 0.55f))) yield return d;
        foreach (var d in AdCreatives.Bike(c + new Vector2(-2, -8) * k, 172 * k, Palette.Red.Bottom, Palette.Amber))
            yield return d;
        foreach (var d in Icons.Sparkle(c + new Vector2(-58, -66) * k, 26 * k, Color.Hex(0xFFFFFF, 0.9f))) yield return d;
    }

    /// <summary>The part of a disc below a horizontal chord <paramref name="below"/> under its centre, as a polygon.</summary>
    private static Vector2[] LowerSegment(Vector2 c, float r, float below)
    {
        const int steps = 24;
        var half = MathF.Acos(below / r);
        var pts = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = MathF.PI / 2 - half + 2 * half * i / steps;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }
}
