namespace Brumora.Platform.Ads;

/// <summary>A banner: once loaded it shows itself at its screen edge until it is released.</summary>
public sealed class BannerView : AdHandle
{
    internal BannerView(HouseAdNetwork network, string unitId, AdSize size, AdPosition position)
        : base(network, AdKind.Banner, unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>Where the banner is drawn on the 480 × 800 screen.</summary>
    public Rect ScreenRect
    {
        get
        {
            var x = (Gui.GuiContext.ScreenWidth - Size.Width) / 2f;
            var y = Position == AdPosition.Top ? 0f : Gui.GuiContext.ScreenHeight - Size.Height;
            return new Rect(x, y, Size.Width, Size.Height);
        }
    }

    public void LoadAd(AdRequest request) => BeginLoad(request);

    /// <summary>Takes the banner off the screen for good; a load under way is dropped.</summary>
    public void Destroy() => ReleaseHandle();
}
