using Brumora.Platform.Gui;

namespace Brumora.Platform.Ads;

/// <summary>
/// The images the house network fills its ads with, taken in turn for each load, and the parts of its ad screen.
/// A kind without creatives cannot be filled ("No fill").
/// </summary>
public sealed class HouseAdCreatives
{
    /// <summary>Banner images, drawn at the banner's size (320 × 50 for the standard banner).</summary>
    public IReadOnlyList<Texture> Banners { get; init; } = [];

    /// <summary>Full-screen images, 480 × 800.</summary>
    public IReadOnlyList<Texture> Interstitials { get; init; } = [];

    /// <summary>Full-screen images for rewarded videos; the interstitials serve when there are none.</summary>
    public IReadOnlyList<Texture> Videos { get; init; } = [];

    /// <summary>Where a click on any of the creatives leads (what they advertise); none: a click does nothing.</summary>
    public string? ClickUrl { get; init; }

    public Texture CloseButton { get; init; } = DefaultCloseButton;

    /// <summary>Drawn behind a rewarded video's seconds left.</summary>
    public Texture? CountdownBadge { get; init; }

    public GuiStyle CountdownStyle { get; init; } = new()
    {
        Name = "ad_countdown",
        FontSize = 26,
        Alignment = TextAnchor.MiddleCenter,
        TextColor = Color.White,
        OutlineColor = Color.Black,
        OutlineWidth = 2,
    };

    public IReadOnlyList<Texture> For(AdKind kind) => kind switch
    {
        AdKind.Banner => Banners,
        AdKind.Interstitial => Interstitials,
        _ => Videos.Count > 0 ? Videos : Interstitials,
    };

    /// <summary>A dark round button with a white cross, for when the game brings no close button of its own.</summary>
    public static Texture DefaultCloseButton { get; } = new("ad_close_plain", 40, 40, new TextureDesign(
        new FillEllipse(new Rect(1, 1, 38, 38), new Color(0, 0, 0, 0.7f), Color.White, 2),
        new StrokeLine(new(13, 13), new(27, 27), 3, Color.White),
        new StrokeLine(new(27, 13), new(13, 27), 3, Color.White)));
}
