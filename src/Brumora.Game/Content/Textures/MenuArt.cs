using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Gui;
using static Brumora.Game.Content.Textures.ArtKit;

namespace Brumora.Game.Content.Textures;

/// <summary>The main menu's images, styles and slider skin, each image at the size the menu draws it.</summary>
public static class MenuArt
{
    /// <summary>The race button at (90, y, 300, 140).</summary>
    public static Texture race_btn { get; } = Make("menu/race_btn", 300, 140, RaceButton());

    // The three 180 × 90 buttons stand at x -5, 150 and 305 and overlap by 25 pixels, so each body keeps a
    // transparent margin of 16 pixels on both sides.
    public static Texture leaderboard_btn { get; } = Make("menu/leaderboard_btn", 180, 90,
        RowButton(Palette.Blue, "LEADERBOARD", Icons.Trophy(new Vector2(90, 27), 32, Palette.White, Color.Hex(0xD6E4F5), Palette.Blue.Outline, 2.5f)));

    public static Texture option_btn { get; } = Make("menu/option_btn", 180, 90,
        RowButton(Palette.Orange, "OPTIONS", Icons.Gear(new Vector2(90, 27), 32, Palette.White, Palette.Orange.Outline, Color.Hex(0xF59A2A), 2.5f)));

    public static Texture exit_btn { get; } = Make("menu/exit_btn", 180, 90,
        RowButton(Palette.Red, "EXIT", Icons.Power(new Vector2(90, 27), 32, Palette.White, Palette.Red.Outline, 2.5f)));

    /// <summary>Rate button, 72 × 72: a star.</summary>
    public static Texture rateme { get; } = Make("menu/rateme", 72, 72,
        RoundButton(new Vector2(36, 33), 31, Palette.Blue)
            .Concat(Icons.Star(new Vector2(36, 34), 42, Palette.Amber, Palette.CoinDark, 2.5f)));

    /// <summary>Help button, 72 × 72: a question mark.</summary>
    public static Texture help { get; } = Make("menu/help", 72, 72,
        RoundButton(new Vector2(36, 33), 31, Palette.Purple)
            .Append(Text(new Rect(5, 2, 62, 62), "?", 42, Palette.Purple.Outline, 3f)));

    /// <summary>Back button of the sub-screens, 88 × 88: an arrow pointing left.</summary>
    public static Texture back_btn { get; } = Make("menu/back_btn", 88, 88,
        RoundButton(new Vector2(44, 41), 38, Palette.Red)
            .Concat(Icons.Arrow(new Vector2(43, 41), 44, Palette.White, Palette.Red.Outline, 2.5f)));

    /// <summary>"My rank" button, 80 × 88 (narrower than the others).</summary>
    public static Texture myrank_btn { get; } = Make("menu/myrank_btn", 80, 88,
        Button(new Rect(4, 3, 72, 78), Palette.Blue, 18)
            .Concat(Icons.Person(new Vector2(40, 29), 34, Palette.White, Palette.Blue.Outline, 2.5f))
            .Append(Text(new Rect(4, 52, 72, 26), "ME", 20, Palette.Blue.Outline, 2.5f)));

    /// <summary>"Top ranks" button, 88 × 88.</summary>
    public static Texture toprank_btn { get; } = Make("menu/toprank_btn", 88, 88,
        Button(new Rect(4, 3, 80, 78), Palette.Gold, 18)
            .Concat(Icons.Trophy(new Vector2(44, 29), 34, Palette.White, Color.Hex(0xF5E3B5), Palette.Gold.Outline, 2.5f))
            .Append(Text(new Rect(4, 52, 80, 26), "TOP", 20, Palette.Gold.Outline, 2.5f)));

    /// <summary>The first-run dialog's confirm button at (155, 480, 186, 60).</summary>
    public static Texture menu_play_first { get; } = Make("menu/menu_play_first", 186, 60,
        Button(new Rect(3, 2, 180, 52), Palette.Green, 18)
            .Concat(Icons.PlayTriangle(new Vector2(40, 28), 22, Palette.White, Palette.Green.Outline, 2.5f))
            .Append(Text(new Rect(52, 2, 112, 52), "PLAY", 30, Palette.Green.Outline, 3f)));

    /// <summary>
    /// The panel behind the name dialog and every sub-screen: 472 × 459 at (2, 200), also stretched to 444 × 469.
    /// Titles stand at panel y 15, column heads at y 50, so the title band spans y 8..48.
    /// </summary>
    public static Texture menu_bg_item { get; } = Make("menu/menu_bg_item", 472, 459,
        Panel(new Rect(4, 2, 464, 450), 28)
            .Concat(TitleBand(new Rect(14, 8, 444, 40), Palette.BandTop, Palette.BandBottom, null, 0))
            .Concat(CheckerStrip(new Rect(40, 414, 392, 20), 10)));

    /// <summary>Highlight bar behind the player's own leaderboard row, 400 × 56.</summary>
    public static Texture leaderboard_item_bg { get; } = Make("menu/leaderboard_item_bg", 400, 56,
    [
        new FillRect(new Rect(2, 5, 396, 50), Color.Hex(0x000000, 0.3f), Color.Hex(0x000000, 0.3f), 14),
        new FillRect(new Rect(2, 3, 396, 50), Color.Hex(0xFFC93C, 0.85f), Color.Hex(0xE07A0C, 0.85f), 14, Color.Hex(0xFFF0B8), 2f),
        new FillRect(new Rect(8, 6, 384, 18), Color.Hex(0xFFFFFF, 0.38f), Color.Hex(0xFFFFFF, 0.02f), 9),
    ]);

    /// <summary>The gold ring and tick over the quality level in use, 200 × 40 (the quality buttons' size).</summary>
    public static Texture QualityMark { get; } = Make("menu/quality_mark", 200, 40,
    [
        new FillRect(new Rect(2, 2, 196, 36), Color.Hex(0xFFC93C, 0.16f), Color.Hex(0xE07A0C, 0.16f), 12, Color.Hex(0xFFC93C), 3f),
        new StrokeLine(new Vector2(14, 20), new Vector2(21, 28), 5, Palette.Ink),
        new StrokeLine(new Vector2(21, 28), new Vector2(34, 11), 5, Palette.Ink),
        new StrokeLine(new Vector2(14, 20), new Vector2(21, 28), 3, Color.Hex(0xFFC93C)),
        new StrokeLine(new Vector2(21, 28), new Vector2(34, 11), 3, Color.Hex(0xFFC93C)),
    ]);

    private static readonly Texture ButtonzFrame = Make("menu/Buttonz_frame", 200, 50, Button(new Rect(2, 1, 196, 44), Palette.Blue, 14));

    private static readonly Texture ButtonzPressed = Make("menu/Buttonz_pressed", 200, 50,
    [
        new FillRect(new Rect(2, 4, 196, 44), Palette.Blue.Bottom, Color.Hex(0x15519E), 14, Palette.Blue.Outline, 3f),
    ]);

    private static readonly Texture NameField = Make("menu/Usernamebg_frame", 400, 100, Field(Palette.Sky));
    private static readonly Texture NameFieldFocused = Make("menu/Usernamebg_focused", 400, 100, Field(Palette.Amber));

    private static readonly Texture SliderTrack = Make("menu/Slider_track", 300, 30,
    [
        new FillRect(new Rect(4, 9, 292, 13), Color.Hex(0x050B1E, 0.8f), Color.Hex(0x1A2D57, 0.8f), 6.5f, Palette.PanelBorder, 2f),
        new FillRect(new Rect(7, 12, 286, 3), Color.Hex(0x6ACDFF, 0.55f), Color.Hex(0x6ACDFF, 0.55f), 1.5f),
    ]);

    private static readonly Texture SliderThumb = Make("menu/Slider_thumb", 28, 30, Knob(Palette.White, Color.Hex(0xC9D6E8)));
    private static readonly Texture SliderThumbHeld = Make("menu/Slider_thumb_held", 28, 30, Knob(Palette.Amber, Palette.Gold.Bottom));

    /// <summary>Panel titles ("LEADERBOARD", "HELP", "OPTION", "Your name ?"...) and the volume caption, on 30 × 20 labels.</summary>
    public static GuiStyle Textz { get; } = new()
    {
        Name = "Textz",
        FontSize = 28,
        TextColor = Color.White,
        OutlineColor = Palette.Ink,
        OutlineWidth = 2.5f,
    };

    /// <summary>Leaderboard heads and rows, the help text and "Change Name".</summary>
    public static GuiStyle TextSmall { get; } = Small("TextSmall");

    /// <summary>The leaderboard's names: as <see cref="TextSmall"/>, cut short before they reach the score column.</summary>
    public static GuiStyle TextName { get; } = Small("TextName", maxWidth: 200);

    /// <summary>The leaderboard's ranks: as <see cref="TextSmall"/>, cut short before they reach the name column.</summary>
    public static GuiStyle TextRank { get; } = Small("TextRank", maxWidth: 90);

    /// <summary>The leaderboard's scores: as <see cref="TextSmall"/>, cut short before the panel's edge.</summary>
    public static GuiStyle TextScore { get; } = Small("TextScore", maxWidth: 100);

    /// <summary>The 17-pixel outlined white text of the leaderboard and the help view.</summary>
    private static GuiStyle Small(string name, float maxWidth = 0) => new()
    {
        Name = name,
        FontSize = 17,
        TextColor = Color.White,
        OutlineColor = Palette.Ink,
        OutlineWidth = 1.5f,
        MaxWidth = maxWidth,
    };

    /// <summary>Text buttons of the options and quality views (200 × 50 and 200 × 40).</summary>
    public static GuiStyle Buttonz { get; } = new()
    {
        Name = "Buttonz",
        Background = ButtonzFrame,
        ActiveBackground = ButtonzPressed,
        FontSize = 26,
        TextColor = Color.White,
        OutlineColor = Palette.Blue.Outline,
        OutlineWidth = 2f,
        Alignment = TextAnchor.MiddleCenter,
    };

    /// <summary>The first-run name field at (50, 350, 400, 100).</summary>
    public static GuiStyle Usernamebg { get; } = new()
    {
        Name = "Usernamebg",
        Background = NameField,
        ActiveBackground = NameFieldFocused,
        FontSize = 32,
        TextColor = Color.White,
        OutlineColor = Palette.Ink,
        OutlineWidth = 2f,
        Alignment = TextAnchor.MiddleCenter,
        Padding = 16,
        Clip = true,
    };

    /// <summary>The volume slider's skin: the default skin with a rounded track and a round knob.</summary>
    public static GuiSkin Slider { get; } = new()
    {
        Name = "Slider",
        Box = GameStyles.DefaultSkin.Box,
        Button = GameStyles.DefaultSkin.Button,
        Label = GameStyles.DefaultSkin.Label,
        TextField = GameStyles.DefaultSkin.TextField,
        HorizontalSlider = new GuiStyle { Name = "Slider.horizontalslider", Background = SliderTrack },
        HorizontalSliderThumb = new GuiStyle { Name = "Slider.horizontalsliderthumb", Background = SliderThumb, ActiveBackground = SliderThumbHeld },
        SliderThumbWidth = 28,
    };

    public static IReadOnlyList<Texture> Textures { get; } =
    [
        race_btn, leaderboard_btn, option_btn, exit_btn, rateme, help, back_btn, myrank_btn, toprank_btn, menu_play_first,
        menu_bg_item, leaderboard_item_bg, QualityMark,
    ];

    /// <summary>The frames behind the styles and the slider skin.</summary>
    public static IReadOnlyList<Texture> StyleTextures { get; } =
        [ButtonzFrame, ButtonzPressed, NameField, NameFieldFocused, SliderTrack, SliderThumb, SliderThumbHeld];

    public static IReadOnlyList<GuiStyle> Styles { get; } = [Textz, TextSmall, TextName, TextRank, TextScore, Buttonz, Usernamebg];

    private static IEnumerable<DesignShape> RaceButton()
    {
        var body = new Rect(8, 4, 284, 124);
        foreach (var d in Button(body, Palette.Green, 34, 4f)) yield return d;
        // Speed streaks on both sides of the caption.
        foreach (var (y, len) in new[] { (50f, 34f), (66f, 46f), (82f, 28f) })
        {
            yield return new StrokeLine(new Vector2(30, y), new Vector2(30 + len, y), 6, Color.Hex(0xFFFFFF, 0.7f));
            yield return new StrokeLine(new Vector2(270 - len, y), new Vector2(270, y), 6, Color.Hex(0xFFFFFF, 0.7f));
        }
        yield return Text(new Rect(8, 4, 284, 124), "RACE", 62, Palette.Green.Outline, 4f);
    }

    private static IEnumerable<DesignShape> RowButton(ButtonTheme theme, string caption, IEnumerable<DesignShape> icon)
    {
        foreach (var d in Button(new Rect(16, 3, 148, 80), theme, 20)) yield return d;
        foreach (var d in icon) yield return d;
        yield return Text(new Rect(16, 48, 148, 30), caption, 16, theme.Outline, 2.5f);
    }

    private static IEnumerable<DesignShape> Field(Color border)
    {
        var body = new Rect(2, 2, 396, 92);
        yield return new FillRect(Offset(body, 0, 3), Palette.Shadow, Palette.Shadow, 18);
        yield return new FillRect(body, Color.Hex(0x050B1E, 0.92f), Color.Hex(0x13244A, 0.92f), 18, border, 3f);
        yield return new FillRect(new Rect(8, 7, 384, 10), Color.Hex(0x000000, 0.35f), Color.Hex(0x000000, 0f), 5);
    }

    private static IEnumerable<DesignShape> Knob(Color top, Color bottom)
    {
        var c = new Vector2(14, 15);
        yield return Circle(c + new Vector2(0, 2), 12, Palette.Shadow);
        yield return new FillRect(new Rect(2, 3, 24, 24), top, bottom, 12, Palette.Ink, 2.5f);
        yield return Circle(c, 4, Color.Hex(0x1B6AD0));
    }
}
