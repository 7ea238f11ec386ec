using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Gui;
using static Brumora.Game.Content.Textures.ArtKit;

namespace Brumora.Game.Content.Textures;

/// <summary>
/// The menu's desktop additions in the menu's look: the quit dialog, the option rows of the accessibility views
/// and the help's page button, each image at the size the menu draws it.
/// </summary>
public static class DialogArt
{
    /// <summary>Dims the whole screen behind a dialog.</summary>
    public static Texture Dim { get; } = Make("dialog/dim", 480, 800,
        [new FillRect(new Rect(0, 0, 480, 800), Color.Hex(0x050B1E, 0.6f), Color.Hex(0x050B1E, 0.6f))]);

    /// <summary>The quit dialog's panel, 380 × 220: a title band at y 14..62 and the two answers below it.</summary>
    public static Texture QuitBackground { get; } = Make("dialog/quit_bg", 380, 220,
        Panel(new Rect(4, 2, 372, 208), 26)
            .Concat(TitleBand(new Rect(24, 14, 332, 48), Palette.BandLoseTop, Palette.BandLoseBottom, null, 0)));

    /// <summary>The answer that keeps playing, 160 × 62.</summary>
    public static Texture QuitStay { get; } = Make("dialog/quit_stay", 160, 62,
        Button(new Rect(3, 2, 154, 54), Palette.Green, 18)
            .Append(Text(new Rect(3, 2, 154, 54), "PLAY ON", 24, Palette.Green.Outline, 3f)));

    /// <summary>The answer that quits, 160 × 62.</summary>
    public static Texture QuitLeave { get; } = Make("dialog/quit_leave", 160, 62,
        Button(new Rect(3, 2, 154, 54), Palette.Red, 18)
            .Concat(Icons.Power(new Vector2(32, 28), 24, Palette.White, Palette.Red.Outline, 2f))
            .Append(Text(new Rect(44, 2, 108, 54), "QUIT", 24, Palette.Red.Outline, 3f)));

    private static readonly Texture RowFrame = Make("dialog/row_frame", 420, 40, Button(new Rect(2, 1, 416, 34), Palette.Blue, 12, 2.5f));

    private static readonly Texture RowPressed = Make("dialog/row_pressed", 420, 40,
        [new FillRect(new Rect(2, 4, 416, 34), Palette.Blue.Bottom, Color.Hex(0x15519E), 12, Palette.Blue.Outline, 2.5f)]);

    private static readonly Texture KeyFrame = Make("dialog/key_frame", 120, 40, Button(new Rect(2, 1, 116, 34), Palette.Purple, 10, 2.5f));

    private static readonly Texture KeyPressed = Make("dialog/key_pressed", 120, 40,
        [new FillRect(new Rect(2, 4, 116, 34), Palette.Purple.Bottom, Color.Hex(0x4B2590), 10, Palette.Purple.Outline, 2.5f)]);

    /// <summary>A dialog's or a view's title, centred in its rectangle.</summary>
    public static GuiStyle Title { get; } = new()
    {
        Name = "DialogTitle",
        FontSize = 28,
        TextColor = Color.White,
        OutlineColor = Palette.Ink,
        OutlineWidth = 2.5f,
        Alignment = TextAnchor.MiddleCenter,
    };

    /// <summary>A choice of the accessibility views: a wide button reading "what: value", 420 × 40.</summary>
    public static GuiStyle Row { get; } = new()
    {
        Name = "AccessRow",
        Background = RowFrame,
        ActiveBackground = RowPressed,
        FontSize = 18,
        TextColor = Color.White,
        OutlineColor = Palette.Blue.Outline,
        OutlineWidth = 2f,
        Alignment = TextAnchor.MiddleCenter,
    };

    /// <summary>A key of the controls' table, 120 × 40 (or narrower).</summary>
    public static GuiStyle Key { get; } = new()
    {
        Name = "AccessKey",
        Background = KeyFrame,
        ActiveBackground = KeyPressed,
        FontSize = 16,
        TextColor = Color.White,
        OutlineColor = Palette.Purple.Outline,
        OutlineWidth = 2f,
        Alignment = TextAnchor.MiddleCenter,
    };

    /// <summary>Small text of the views: the controls' names, the words after a change, a note.</summary>
    public static GuiStyle Small { get; } = new()
    {
        Name = "AccessSmall",
        FontSize = 16,
        TextColor = Color.White,
        OutlineColor = Palette.Ink,
        OutlineWidth = 1.5f,
    };

    /// <summary>A word that answers the player (a key refused, a change made), centred, wrapped and in amber.</summary>
    public static GuiStyle Word { get; } = new()
    {
        Name = "AccessWord",
        FontSize = 16,
        TextColor = Palette.Amber,
        OutlineColor = Palette.Ink,
        OutlineWidth = 1.5f,
        Alignment = TextAnchor.UpperCenter,
        WordWrap = true,
    };

    /// <summary>A note under the choices, wrapped.</summary>
    public static GuiStyle Note { get; } = new()
    {
        Name = "AccessNote",
        FontSize = 14,
        TextColor = Palette.Sky,
        OutlineColor = Palette.Ink,
        OutlineWidth = 1.5f,
        WordWrap = true,
    };

    public static IReadOnlyList<Texture> Textures { get; } = [Dim, QuitBackground, QuitStay, QuitLeave];

    /// <summary>The frames behind the styles.</summary>
    public static IReadOnlyList<Texture> StyleTextures { get; } = [RowFrame, RowPressed, KeyFrame, KeyPressed];

    public static IReadOnlyList<GuiStyle> Styles { get; } = [Title, Row, Key, Small, Word, Note];
}
