using Brumora.Platform;
using Brumora.Platform.Gui;
using static Brumora.Game.Content.Textures.ArtKit;

namespace Brumora.Game.Content.Textures;

/// <summary>
/// The default skin (for controls drawn without a style of their own, such as the "Change Name" field) and every
/// style and skin of the game, so that a renderer can prepare their fonts and frames up front.
/// </summary>
public static class GameStyles
{
    private static readonly Texture BoxFrame = Make("skin/box", 64, 64,
        Panel(new Rect(2, 2, 60, 56), 12));

    private static readonly Texture ButtonFrame = Make("skin/button", 160, 40,
        Button(new Rect(2, 1, 156, 34), Palette.Blue, 12, 2.5f));

    private static readonly Texture ButtonPressed = Make("skin/button_pressed", 160, 40,
    [
        new FillRect(new Rect(2, 4, 156, 34), Palette.Blue.Bottom, Color.Hex(0x15519E), 12, Palette.Blue.Outline, 2.5f),
    ]);

    // The "Change Name" field is 200 × 20, so the field frame is designed at that size.
    private static readonly Texture FieldFrame = Make("skin/textfield", 200, 20,
    [
        new FillRect(new Rect(0.5f, 0.5f, 199, 19), Color.Hex(0x050B1E, 0.85f), Color.Hex(0x13244A, 0.85f), 5, Palette.Sky, 1.5f),
    ]);

    private static readonly Texture FieldFocused = Make("skin/textfield_focused", 200, 20,
    [
        new FillRect(new Rect(0.5f, 0.5f, 199, 19), Color.Hex(0x050B1E, 0.9f), Color.Hex(0x13244A, 0.9f), 5, Palette.Amber, 2f),
    ]);

    private static readonly Texture SliderTrack = Make("skin/slider", 200, 24,
    [
        new FillRect(new Rect(2, 7, 196, 10), Color.Hex(0x050B1E, 0.8f), Color.Hex(0x1A2D57, 0.8f), 5, Palette.PanelBorder, 1.5f),
    ]);

    private static readonly Texture SliderThumb = Make("skin/slider_thumb", 20, 24,
    [
        new FillRect(new Rect(2, 2, 16, 20), Palette.White, Color.Hex(0xC9D6E8), 6, Palette.Ink, 2f),
    ]);

    /// <summary>A readable skin: white bold text with a dark outline, navy boxes, blue buttons, dark fields.</summary>
    public static GuiSkin DefaultSkin { get; } = new()
    {
        Name = "Brumora",
        Box = new GuiStyle
        {
            Name = "box", Background = BoxFrame, FontSize = 16, Alignment = TextAnchor.UpperCenter, Padding = 6,
            OutlineColor = Palette.Ink, OutlineWidth = 1.5f,
        },
        Button = new GuiStyle
        {
            Name = "button", Background = ButtonFrame, ActiveBackground = ButtonPressed, FontSize = 18,
            Alignment = TextAnchor.MiddleCenter, OutlineColor = Palette.Blue.Outline, OutlineWidth = 2f,
        },
        Label = new GuiStyle { Name = "label", FontSize = 16, OutlineColor = Palette.Ink, OutlineWidth = 1.5f },
        TextField = new GuiStyle
        {
            Name = "textfield", Background = FieldFrame, ActiveBackground = FieldFocused, FontSize = 14,
            Alignment = TextAnchor.MiddleLeft, Padding = 4, Clip = true,
        },
        HorizontalSlider = new GuiStyle { Name = "horizontalslider", Background = SliderTrack },
        HorizontalSliderThumb = new GuiStyle { Name = "horizontalsliderthumb", Background = SliderThumb },
        SliderThumbWidth = 20,
    };

    /// <summary>The frames of the default skin.</summary>
    public static IReadOnlyList<Texture> Textures { get; } =
        [BoxFrame, ButtonFrame, ButtonPressed, FieldFrame, FieldFocused, SliderTrack, SliderThumb];

    // Lazy: the screens' classes read DefaultSkin while they initialise, so these lists must not force them early.
    private static readonly Lazy<IReadOnlyList<GuiSkin>> LazySkins = new(() => [DefaultSkin, MenuArt.Slider]);

    private static readonly Lazy<IReadOnlyList<GuiStyle>> LazyAll = new(() =>
    {
        var styles = new List<GuiStyle>();
        foreach (var skin in Skins)
            styles.AddRange([skin.Box, skin.Button, skin.Label, skin.TextField, skin.HorizontalSlider, skin.HorizontalSliderThumb]);
        styles.AddRange(HudArt.Styles);
        styles.AddRange(OverlayArt.Styles);
        styles.AddRange(MenuArt.Styles);
        styles.AddRange(DialogArt.Styles);
        styles.AddRange(GarageArt.Styles);
        return styles.Distinct().ToArray();
    });

    /// <summary>The default skin and the menu's slider skin.</summary>
    public static IReadOnlyList<GuiSkin> Skins => LazySkins.Value;

    /// <summary>Every style of the game: the skins' and the screens' own.</summary>
    public static IReadOnlyList<GuiStyle> All => LazyAll.Value;
}
