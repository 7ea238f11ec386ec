using Brumora.Platform.Gui;

namespace Brumora.Platform.Ads;

/// <summary>
/// One ad of the house network: a unit, its load state and the events that report it. Events are raised on the
/// engine's main thread, at the start of a frame (loads) or from the ad screen's GUI (closing), never inside the
/// call that asked for them.
/// </summary>
public abstract class AdHandle
{
    private protected AdHandle(HouseAdNetwork network, AdKind kind, string unitId)
    {
        Network = network;
        Kind = kind;
        UnitId = unitId ?? "";
    }

    public AdKind Kind { get; }
    public string UnitId { get; private protected set; }
    public AdLoadState State { get; internal set; }

    /// <summary>Released handles load nothing more; an ad of theirs that is on screen stays until it is closed.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The request of the latest load.</summary>
    public AdRequest? Request { get; private set; }

    /// <summary>The creative that the latest successful load filled the ad with.</summary>
    public Texture? Creative { get; internal set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Raised when a click on the ad takes the player out of the game, to the page it advertises.</summary>
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    internal HouseAdNetwork Network { get; }
    internal float LoadRemaining { get; set; }

    /// <summary>The load under way was asked for inside the frequency cap, so it will not be filled.</summary>
    internal bool Capped { get; set; }

    /// <summary>A successful load waits to be shown.</summary>
    public bool IsLoaded() => State == AdLoadState.Loaded && !IsReleased;

    private protected void BeginLoad(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsReleased) return;
        Request = request;
        Network.BeginLoad(this);
    }

    private protected void ReleaseHandle()
    {
        if (IsReleased) return;
        IsReleased = true;
        Network.Release(this);
    }

    internal void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    internal void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    internal void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    internal void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);

    public override string ToString() => $"{Kind} {UnitId} ({State}{(IsReleased ? ", released" : "")})";
}
