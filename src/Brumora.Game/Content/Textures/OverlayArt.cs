using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Gui;
using static Brumora.Game.Content.Textures.ArtKit;

namespace Brumora.Game.Content.Textures;

/// <summary>The in-race overlay's images and styles, each at the size the overlay draws it.</summary>
public static class OverlayArt
{
    /// <summary>Score panel at (10, 10, 155, 75): a coin on the left, the score label from x 55 (texture x 45) on.</summary>
    public static Texture coins_bg { get; } = Make("overlay/coins_bg", 155, 75, ScorePanel());

    /// <summary>Full-screen damage flash: red at the edges and corners, see-through in the middle.</summary>
    public static Texture blood { get; } = Make("overlay/blood", 480, 800, Blood());

    /// <summary>
    /// The still damage mark of reduced flashing, full screen: a red edge round the picture, drawn without the flash's
    /// pulse and covering nothing of the road.
    /// </summary>
    public static Texture blood_edge { get; } = Make("overlay/blood_edge", 480, 800, BloodEdge());

    /// <summary>Pause button at (360, 7, 82, 83).</summary>
    /// <remarks>A HUD button: the steering keys stay the race's, and the pause key pauses through the back key.</remarks>
    public static Texture pause_btn { get; } = Role(Make("overlay/pause_btn", 82, 83,
        RoundButton(new Vector2(41, 39), 35, Palette.Blue)
            .Concat(Icons.PauseBars(new Vector2(41, 39), 34, Palette.White, Palette.Blue.Outline, 2.5f))), GuiKeyRole.PauseButton);

    /// <summary>
    /// Pause panel at (15, 150, 450, 450); its buttons stand at panel x 125..325, y 150, 230 and 310 (65 high).
    /// </summary>
    public static Texture pause_bg { get; } = Make("overlay/pause_bg", 450, 450, PausePanel());

    /// <summary>The pause key presses it, as it pressed pause.</summary>
    public static Texture resume_btn { get; } = Role(Make("overlay/resume_btn", 200, 65,
        WideButton(Palette.Green, "RESUME", Icons.PlayTriangle(new Vector2(30, 30), 24, Palette.White, Palette.Green.Outline, 2.5f))), GuiKeyRole.Resume);

    public static Texture restart_btn { get; } = Make("overlay/restart_btn", 200, 65,
        WideButton(Palette.Blue, "RESTART", Icons.Restart(new Vector2(30, 30), 30, Palette.White, Palette.Blue.Outline, 2.5f)));

    public static Texture menu_btn { get; } = Make("overlay/menu_btn", 200, 65,
        WideButton(Palette.Orange, "MENU", Icons.Home(new Vector2(30, 30), 28, Palette.White, Palette.Orange.Outline, Palette.Orange.Bottom, 2.5f)));

    /// <summary>
    /// Game-over panel, 447 × 450. Relative to it: score lines at y 110 and 150 from x 70, the message at y 220 from
    /// x 50, the Menu button at (21, 240) and the Restart button at (343, 240), both 100 × 100.
    /// </summary>
    public static Texture losed_bg { get; } = Make("overlay/losed_bg", 447, 450, GameOverPanel());

    /// <summary>Game-over Menu button, 100 × 100: a house.</summary>
    public static Texture losed_menu_btn { get; } = Make("overlay/losed_menu_btn", 100, 100,
        RoundButton(new Vector2(50, 47), 43, Palette.Orange, 3.5f)
            .Concat(Icons.Home(new Vector2(50, 46), 48, Palette.White, Palette.Orange.Outline, Palette.Orange.Bottom, 3f)));

    /// <summary>Game-over Restart button, 100 × 100: a circular arrow.</summary>
    public static Texture losed_menu_restart { get; } = Make("overlay/losed_menu_restart", 100, 100,
        RoundButton(new Vector2(50, 47), 43, Palette.Green, 3.5f)
            .Concat(Icons.Restart(new Vector2(50, 47), 54, Palette.White, Palette.Green.Outline, 3f)));

    /// <summary>The two score lines of the game-over panel (labels 400 × 200 from panel x 70).</summary>
    public static GuiStyle text_lose { get; } = new()
    {
        Name = "text_lose",
        FontSize = 19,
        TextColor = Color.White,
        OutlineColor = Palette.Ink,
        OutlineWidth = 2f,
    };

    /// <summary>The game-over message line (label from panel x 50, just above the buttons).</summary>
    public static GuiStyle text_lose_alert { get; } = new()
    {
        Name = "text_lose_alert",
        FontSize = 18,
        TextColor = Palette.Amber,
        OutlineColor = Palette.Ink,
        OutlineWidth = 2f,
    };

    public static IReadOnlyList<Texture> Textures { get; } =
    [
        coins_bg, blood, blood_edge, pause_btn, pause_bg, resume_btn, restart_btn, menu_btn, losed_bg, losed_menu_btn, losed_menu_restart,
    ];

    /// <summary>The game-over note of a slowed run, between the two round buttons (wrapped, centred).</summary>
    public static GuiStyle text_slowed { get; } = new()
    {
        Name = "text_slowed",
        FontSize = 15,
        TextColor = Palette.Sky,
        OutlineColor = Palette.Ink,
        OutlineWidth = 1.5f,
        Alignment = TextAnchor.UpperCenter,
        WordWrap = true,
    };

    public static IReadOnlyList<GuiStyle> Styles { get; } = [text_lose, text_lose_alert, text_slowed];

    private static IEnumerable<DesignShape> ScorePanel()
    {
        var body = new Rect(2, 2, 151, 68);
        yield return new FillRect(Offset(body, 0, 3), Palette.Shadow, Palette.Shadow, 16);
        yield return new FillRect(body, Palette.PanelTop, Palette.PanelBottom, 16, Palette.PanelBorder, 2.5f);
        yield return new FillRect(new Rect(8, 6, 139, 24), Color.Hex(0xFFFFFF, 0.14f), Color.Hex(0xFFFFFF, 0.0f), 10);
        foreach (var d in Icons.Coin(new Vector2(25, 37), 17)) yield return d;
        yield return new Caption(new Rect(47, 7, 100, 26), "SCORE", 15, Palette.Sky, Palette.Ink, 1.5f, TextAnchor.MiddleLeft);
    }

    private static IEnumerable<DesignShape> Blood()
    {
        var red = Palette.Blood;
        // Vignette: soft bands along each edge (the corners get both and darken the most).
        yield return new FillRect(new Rect(0, 0, 480, 170), red.WithAlpha(0.62f), red.WithAlpha(0f));
        yield return new FillRect(new Rect(0, 630, 480, 170), red.WithAlpha(0f), red.WithAlpha(0.62f));
        const int strips = 32;
        for (var i = 0; i < strips; i++)
        {
            var t = 1f - i / (float)strips;
            var a = 0.5f * t * t;
            yield return new FillRect(new Rect(i * 3, 0, 3, 800), red.WithAlpha(a), red.WithAlpha(a));
            yield return new FillRect(new Rect(480 - (i + 1) * 3, 0, 3, 800), red.WithAlpha(a), red.WithAlpha(a));
        }

        // Splatters near the corners and edges, placed by a fixed seed so the texture is the same every run.
        var rng = new Random(1207);
        (float X, float Y, float R)[] blobs =
        [
            (-6, -8, 62), (474, 46, 46), (26, 786, 56), (466, 786, 66), (-4, 430, 28), (484, 300, 24), (250, -14, 30),
        ];
        foreach (var (x, y, r) in blobs)
            foreach (var d in Splat(new Vector2(x, y), r, rng))
                if (OnScreen(d)) yield return d;
        // Runs down from the top splatters.
        (float X, float Top, float Length, float W)[] drips = [(24, 40, 120, 7), (52, 30, 70, 5), (452, 70, 95, 6), (262, 8, 58, 5)];
        foreach (var (x, top, length, w) in drips)
        {
            yield return new StrokeLine(new Vector2(x, top), new Vector2(x, top + length), w, red.WithAlpha(0.85f));
            yield return Circle(new Vector2(x, top + length), w * 0.9f, red.WithAlpha(0.9f));
        }
    }

    private static IEnumerable<DesignShape> BloodEdge()
    {
        var red = Palette.Blood;
        const float band = 26;
        yield return new FillRect(new Rect(0, 0, 480, band), red.WithAlpha(0.75f), red.WithAlpha(0f));
        yield return new FillRect(new Rect(0, 800 - band, 480, band), red.WithAlpha(0f), red.WithAlpha(0.75f));
        const int strips = 8;
        for (var i = 0; i < strips; i++)
        {
            var a = 0.75f * (1f - i / (float)strips);
            var w = band / strips;
            yield return new FillRect(new Rect(i * w, 0, w, 800), red.WithAlpha(a), red.WithAlpha(a));
            yield return new FillRect(new Rect(480 - (i + 1) * w, 0, w, 800), red.WithAlpha(a), red.WithAlpha(a));
        }
    }

    // Splatter thrown past the screen's edge is dropped rather than painted for nothing.
    private static bool OnScreen(DesignShape shape) => shape switch
    {
        FillEllipse e => e.Area.xMax > 0 && e.Area.yMax > 0 && e.Area.x < 480 && e.Area.y < 800,
        StrokeLine l => MathF.Max(l.From.X, l.To.X) + l.Width > 0 && MathF.Max(l.From.Y, l.To.Y) + l.Width > 0 &&
                        MathF.Min(l.From.X, l.To.X) - l.Width < 480 && MathF.Min(l.From.Y, l.To.Y) - l.Width < 800,
        _ => true,
    };

    /// <summary>A lumpy blot: a core ringed by small lobes, streaks and droplets thrown around it.</summary>
    private static IEnumerable<DesignShape> Splat(Vector2 c, float r, Random rng)
    {
        var wet = Palette.Blood;
        yield return Circle(c, r, wet);
        const int lobes = 11;
        for (var i = 0; i < lobes; i++)
        {
            var angle = (i + (float)rng.NextDouble() * 0.6f) * MathF.Tau / lobes;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var lobe = r * (0.18f + (float)rng.NextDouble() * 0.24f);
            yield return Circle(c + dir * r * (0.8f + (float)rng.NextDouble() * 0.2f), lobe, wet);
            if (i % 3 != 1)
            {
                // A thin streak thrown outwards from some lobes.
                var from = c + dir * r * 1.1f;
                var to = c + dir * r * (1.35f + (float)rng.NextDouble() * 0.35f);
                yield return new StrokeLine(from, to, MathF.Max(3f, r * 0.09f), wet);
                yield return Circle(to, MathF.Max(2.5f, r * 0.08f), wet);
            }
        }
        for (var k = 0; k < 6; k++)
        {
            var angle = (float)rng.NextDouble() * MathF.Tau;
            var at = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r * (1.5f + (float)rng.NextDouble() * 0.6f);
            yield return Circle(at, 2f + (float)rng.NextDouble() * r * 0.1f, Palette.BloodDark);
        }
    }

    private static IEnumerable<DesignShape> PausePanel()
    {
        foreach (var d in Panel(new Rect(4, 4, 442, 438), 28)) yield return d;
        foreach (var d in TitleBand(new Rect(70, 26, 310, 72), Palette.BandTop, Palette.BandBottom, "PAUSED", 42)) yield return d;
        // A well behind the button stack.
        yield return new FillRect(new Rect(105, 132, 240, 266), Palette.PanelWell, Palette.PanelWell, 22, Color.Hex(0xFFFFFF, 0.12f), 1.5f);
        foreach (var d in CheckerStrip(new Rect(40, 408, 370, 20), 10)) yield return d;
    }

    private static IEnumerable<DesignShape> WideButton(ButtonTheme theme, string caption, IEnumerable<DesignShape> icon)
    {
        foreach (var d in Button(new Rect(2, 2, 196, 56), theme, 18)) yield return d;
        foreach (var d in icon) yield return d;
        yield return Text(new Rect(50, 2, 140, 56), caption, 26, theme.Outline, 3f);
    }

    private static IEnumerable<DesignShape> GameOverPanel()
    {
        foreach (var d in Panel(new Rect(4, 4, 439, 438), 28)) yield return d;
        foreach (var d in TitleBand(new Rect(56, 18, 335, 72), Palette.BandLoseTop, Palette.BandLoseBottom, "GAME OVER", 40)) yield return d;
        // Well behind the two score lines (text at y 110 and 150 from x 70).
        yield return new FillRect(new Rect(22, 100, 403, 88), Palette.PanelWell, Palette.PanelWell, 16, Color.Hex(0xFFFFFF, 0.12f), 1.5f);
        yield return new StrokeLine(new Vector2(40, 206), new Vector2(407, 206), 2, Color.Hex(0xA9D1FF, 0.35f));
        // Captions under the two round buttons at (21, 240) and (343, 240).
        yield return Text(new Rect(21, 346, 100, 30), "MENU", 18, Palette.Ink, 2.5f);
        yield return Text(new Rect(343, 346, 100, 30), "RESTART", 18, Palette.Ink, 2.5f);
        foreach (var d in CheckerStrip(new Rect(40, 396, 367, 24), 12)) yield return d;
    }

    private static Texture Role(Texture texture, GuiKeyRole role)
    {
        texture.KeyRole = role;
        return texture;
    }
}
