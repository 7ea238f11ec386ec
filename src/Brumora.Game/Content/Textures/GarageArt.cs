using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Gui;
using static Brumora.Game.Content.Textures.ArtKit;

namespace Brumora.Game.Content.Textures;

/// <summary>The vehicle selection screen's images and styles, each image at the size the screen draws it.</summary>
public static class GarageArt
{
    /// <summary>Back button at (-15, 667, 150, 65): its left 15 pixels lie off screen, so the body starts at x 19.</summary>
    public static Texture back_btn { get; } = Make("garage/back_btn", 150, 65,
        Button(new Rect(19, 2, 127, 56), Palette.Red, 18)
            .Concat(Icons.Arrow(new Vector2(42, 30), 24, Palette.White, Palette.Red.Outline, 2.5f))
            .Append(Text(new Rect(56, 2, 86, 56), "BACK", 26, Palette.Red.Outline, 3f)));

    /// <summary>Play button at (343, 667, 150, 65): its right 13 pixels lie off screen, so the body ends at x 133.</summary>
    public static Texture play_btn { get; } = Make("garage/play_btn", 150, 65,
        Button(new Rect(4, 2, 129, 56), Palette.Green, 18)
            .Concat(Icons.PlayTriangle(new Vector2(110, 30), 22, Palette.White, Palette.Green.Outline, 2.5f))
            .Append(Text(new Rect(8, 2, 90, 56), "PLAY", 26, Palette.Green.Outline, 3f)));

    /// <summary>Left arrow, 60 × 65 (pulses down to 45 × 50 when pressed).</summary>
    public static Texture left_btn { get; } = Make("garage/left_btn", 60, 65, ArrowButton(right: false));

    public static Texture right_btn { get; } = Make("garage/right_btn", 60, 65, ArrowButton(right: true));

    /// <summary>Speed bars of 1 to 5 segments, drawn at (90, 190, 230, 40); the art keeps to the top 30 pixels.</summary>
    public static Texture speed1 { get; } = Make("garage/speed1", 230, 40, SpeedBar(1));

    public static Texture speed2 { get; } = Make("garage/speed2", 230, 40, SpeedBar(2));
    public static Texture speed3 { get; } = Make("garage/speed3", 230, 40, SpeedBar(3));
    public static Texture speed4 { get; } = Make("garage/speed4", 230, 40, SpeedBar(4));
    public static Texture speed5 { get; } = Make("garage/speed5", 230, 40, SpeedBar(5));

    /// <summary>Padlock shown instead of the play button for a locked bike, at (x, 380, 81, 122).</summary>
    public static Texture lock_car { get; } = Make("garage/lock_car", 81, 122, Padlock());

    /// <summary>Health bars with 2 and 3 hearts, drawn at (90, 220, 200, 50), under the speed bar.</summary>
    public static Texture hp2 { get; } = Make("garage/hp2", 200, 50, HealthRow(2));

    public static Texture hp3 { get; } = Make("garage/hp3", 200, 50, HealthRow(3));

    /// <summary>The bike's name, a label at (200, 672, 100, 50) between the back and play buttons.</summary>
    public static GuiStyle TextSLC { get; } = new()
    {
        Name = "TextSLC",
        FontSize = 28,
        TextColor = Color.White,
        OutlineColor = Palette.Ink,
        OutlineWidth = 2.5f,
        Alignment = TextAnchor.MiddleCenter,
    };

    /// <summary>The top score, a label at (125, 268, 100, 50).</summary>
    public static GuiStyle textCoins { get; } = new()
    {
        Name = "textCoins",
        FontSize = 30,
        TextColor = Palette.Amber,
        OutlineColor = Palette.Ink,
        OutlineWidth = 2.5f,
    };

    /// <summary>"top score / price", a label at (200, 600, 100, 50).</summary>
    public static GuiStyle textCoins1 { get; } = new()
    {
        Name = "textCoins1",
        FontSize = 22,
        TextColor = Color.White,
        OutlineColor = Palette.Ink,
        OutlineWidth = 2f,
        Alignment = TextAnchor.MiddleCenter,
    };

    public static IReadOnlyList<Texture> Textures { get; } =
        [back_btn, play_btn, left_btn, right_btn, speed1, speed2, speed3, speed4, speed5, lock_car, hp2, hp3];

    public static IReadOnlyList<GuiStyle> Styles { get; } = [TextSLC, textCoins, textCoins1];

    private const float RowLeft = 68f;

    private static IEnumerable<DesignShape> ArrowButton(bool right)
    {
        foreach (var d in Button(new Rect(4, 3, 52, 54), Palette.Orange, 16)) yield return d;
        foreach (var d in Icons.Chevron(new Vector2(right ? 32 : 28, 30), 30, Palette.White, Palette.Orange.Outline, 2.5f, right)) yield return d;
    }

    private static IEnumerable<DesignShape> RowCaption(string text, float height) =>
        [new Caption(new Rect(0, 0, RowLeft - 6, height), text, 14, Palette.Sky, Palette.Ink, 2f, TextAnchor.MiddleRight)];

    private static IEnumerable<DesignShape> SpeedBar(int segments)
    {
        foreach (var d in RowCaption("SPEED", 30)) yield return d;
        // Segments warm up from green to red, so a full bar reads fast at a glance.
        Color[] ramp = [Color.Hex(0x5BE05B), Color.Hex(0xB4E23C), Color.Hex(0xFFD23C), Color.Hex(0xFF9A2E), Color.Hex(0xFF4A3A)];
        const float w = 28f, gap = 4f;
        for (var i = 0; i < 5; i++)
        {
            var r = new Rect(RowLeft + i * (w + gap), 6, w, 18);
            if (i < segments)
            {
                yield return new FillRect(Offset(r, 0, 2), Palette.Shadow, Palette.Shadow, 5);
                yield return new FillRect(r, Color.Lerp(ramp[i], Color.White, 0.3f), ramp[i], 5, Palette.Ink, 2f);
            }
            else
            {
                yield return new FillRect(r, Palette.Empty, Palette.Empty, 5, Palette.EmptyEdge, 1.5f);
            }
        }
    }

    private static IEnumerable<DesignShape> HealthRow(int hearts)
    {
        foreach (var d in RowCaption("HEALTH", 50)) yield return d;
        for (var i = 0; i < hearts; i++)
            foreach (var d in Icons.Heart(new Vector2(RowLeft + 17 + i * 40, 26), 34, Palette.HeartRed, Palette.HeartDark, 2.5f))
                yield return d;
    }

    private static IEnumerable<DesignShape> Padlock()
    {
        var shackle = new Vector2(40.5f, 46);
        var dark = Color.Hex(0x3A2600);
        // Shackle: a steel arch whose legs go down into the body.
        yield return new Ring(shackle, 14, 27, 180, 360, dark);
        yield return new FillRect(new Rect(13.5f, 44, 13, 24), dark, dark);
        yield return new FillRect(new Rect(54.5f, 44, 13, 24), dark, dark);
        yield return new Ring(shackle, 16.5f, 24.5f, 180, 360, Palette.Steel);
        yield return new FillRect(new Rect(16, 45, 8, 22), Palette.Steel, Color.Hex(0xA9B4C2));
        yield return new FillRect(new Rect(57, 45, 8, 22), Palette.Steel, Color.Hex(0xA9B4C2));
        yield return new Ring(shackle, 19, 21, 200, 250, Color.Hex(0xFFFFFF, 0.8f));
        // Body.
        var body = new Rect(6, 58, 69, 58);
        yield return new FillRect(Offset(body, 0, 4), Palette.Shadow, Palette.Shadow, 12);
        yield return new FillRect(body, Palette.Gold.Top, Palette.Gold.Bottom, 12, dark, 3f);
        yield return new FillRect(new Rect(11, 62, 59, 16), Color.Hex(0xFFFFFF, 0.38f), Color.Hex(0xFFFFFF, 0.03f), 8);
        // Keyhole.
        yield return Circle(new Vector2(40.5f, 82), 7, dark);
        yield return new FillPolygon([new(36.5f, 84), new(44.5f, 84), new(46.5f, 102), new(34.5f, 102)], dark);
    }
}
