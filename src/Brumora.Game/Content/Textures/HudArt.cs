using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Gui;
using static Brumora.Game.Content.Textures.ArtKit;

namespace Brumora.Game.Content.Textures;

/// <summary>The race HUD's images and score style, each at the size the HUD draws it.</summary>
public static class HudArt
{
    /// <summary>Transformer power-up icon, drawn at (17, 100, 64, 64).</summary>
    public static Texture transformer_icon { get; } = Make("hud/transformer_icon", 64, 64,
        Badge(Palette.Bolt).Concat(Icons.Bolt(new Vector2(32, 31), 46, Palette.Bolt, Palette.BoltDark, 2.5f)));

    /// <summary>Magnet power-up icon, drawn at (17, 190, 64, 64).</summary>
    public static Texture magnet_icon { get; } = Make("hud/magnet_icon", 64, 64,
        Badge(Palette.MagnetRed).Concat(Icons.Magnet(new Vector2(32, 31), 44, 2.5f)));

    /// <summary>Transformer logo, first drawn at 200 × 200, then shrunk to 100 × 100.</summary>
    public static Texture Translogo { get; } = Make("hud/Translogo", 200, 200, Logo());

    /// <summary>Health bars for 1, 2 and 3 points, drawn at (150, 10, 200, 50).</summary>
    public static Texture health1 { get; } = Make("hud/health1", 200, 50, HealthBar(1));

    public static Texture health2 { get; } = Make("hud/health2", 200, 50, HealthBar(2));
    public static Texture health3 { get; } = Make("hud/health3", 200, 50, HealthBar(3));

    /// <summary>
    /// The score, a label at (55, 50, 100, 100): it starts inside the lower half of the score panel (10, 10, 155, 75),
    /// to the right of its coin, under the panel's "SCORE" caption.
    /// </summary>
    public static GuiStyle text_score { get; } = new()
    {
        Name = "text_score",
        FontSize = 26,
        TextColor = Color.White,
        OutlineColor = Palette.Ink,
        OutlineWidth = 2f,
    };

    public static IReadOnlyList<Texture> Textures { get; } = [transformer_icon, magnet_icon, Translogo, health1, health2, health3];

    public static IReadOnlyList<GuiStyle> Styles { get; } = [text_score];

    /// <summary>A round navy badge with a coloured rim, the icons' background.</summary>
    private static IEnumerable<DesignShape> Badge(Color rim)
    {
        var c = new Vector2(32, 31);
        yield return Circle(c + new Vector2(0, 2.5f), 29, Palette.Shadow);
        yield return Circle(c, 29, Palette.Ink);
        yield return new FillRect(new Rect(5, 4, 54, 54), Color.Hex(0x2A4A8A), Color.Hex(0x0C1838), 27, rim, 3f);
        yield return new FillRect(new Rect(14, 8, 36, 18), Color.Hex(0xFFFFFF, 0.25f), Color.Hex(0xFFFFFF, 0.02f), 9);
    }

    private static IEnumerable<DesignShape> Logo()
    {
        var c = new Vector2(100, 94);
        yield return Circle(c + new Vector2(0, 5), 88, Palette.Shadow);
        yield return new Ring(c, 80, 92, 0, 360, Palette.Bolt);
        yield return new Ring(c, 80, 92, 180, 360, Color.Hex(0xFFFFFF, 0.35f));
        yield return new FillRect(new Rect(c.X - 80, c.Y - 80, 160, 160), Color.Hex(0x2F5BB0), Color.Hex(0x0A1636), 80, Palette.BoltDark, 3f);
        yield return new Ring(c, 66, 70, 0, 360, Color.Hex(0x6ACDFF, 0.55f));
        foreach (var d in Icons.Bolt(c + new Vector2(2, -6), 118, Palette.Bolt, Palette.BoltDark, 4f)) yield return d;
        foreach (var d in Icons.Sparkle(new Vector2(42, 44), 26, Color.Hex(0xFFFFFF, 0.9f))) yield return d;
        foreach (var d in Icons.Sparkle(new Vector2(160, 66), 18, Color.Hex(0xFFFFFF, 0.8f))) yield return d;
        // Ribbon across the lower rim.
        var ribbon = new Rect(8, 140, 184, 44);
        yield return new FillRect(Offset(ribbon, 0, 4), Palette.Shadow, Palette.Shadow, 12);
        yield return new FillRect(ribbon, Palette.BandLoseTop, Palette.BandLoseBottom, 12, Color.Hex(0x4A0A0E), 3f);
        yield return Text(ribbon, "TRANSFORM!", 26, Color.Hex(0x4A0A0E), 3f);
    }

    private static IEnumerable<DesignShape> HealthBar(int points)
    {
        const float heart = 40f;
        const float gap = 8f;
        var width = points * heart + (points - 1) * gap + 22f;
        var pill = new Rect(100 - width / 2, 4, width, 42);
        yield return new FillRect(pill, Color.Hex(0x0A1431, 0.55f), Color.Hex(0x0A1431, 0.55f), 21, Color.Hex(0xFFFFFF, 0.28f), 1.5f);
        for (var i = 0; i < points; i++)
        {
            var c = new Vector2(pill.x + 11 + heart / 2 + i * (heart + gap), 26);
            foreach (var d in Icons.Heart(c, heart - 4, Palette.HeartRed, Palette.HeartDark, 2.5f)) yield return d;
        }
    }
}
