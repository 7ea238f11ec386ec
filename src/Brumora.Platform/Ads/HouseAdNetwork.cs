using Brumora.Platform.Gui;

namespace Brumora.Platform.Ads;

/// <summary>
/// The game's own ad network: it fills banners, interstitials and rewarded videos with house creatives (the game's
/// promotions) after a short delay, and draws them over the game. A loaded banner shows itself until it is released;
/// an interstitial or video covers the whole screen and holds the game still until the player closes it, with a
/// close button (or the back key) that comes up after <see cref="HouseAdOptions.CloseButtonDelaySeconds"/>, or for
/// a video once its countdown has run out. Everything runs on the main thread; events are raised at the start of
/// a frame (loads) or from the ad screen's GUI (closing, clicks), never inside the call that caused them.
/// </summary>
/// <remarks>
/// As a real network it decides whether it has something to show: a frequency cap lets at most one interstitial up
/// per <see cref="HouseAdOptions.InterstitialIntervalSeconds"/>; a banner is not drawn while a control of the game
/// lies under it (it stays loaded and says nothing); and a click on a banner or on a full-screen ad opens what it
/// advertises (<see cref="HouseAdCreatives.ClickUrl"/>) through the engine's URL opener.
/// </remarks>
public sealed class HouseAdNetwork : IScreenOverlay
{
    public const string NoFillMessage = "No fill";
    public const string NetworkErrorMessage = "Network error";
    public const string NotInitializedMessage = "Ad network not initialised";
    public const string NoUnitMessage = "No ad unit identifier";

    public static readonly Rect FullScreenRect = new(0, 0, GuiContext.ScreenWidth, GuiContext.ScreenHeight);
    public static readonly Rect CloseButtonRect = new(GuiContext.ScreenWidth - 56, 16, 40, 40);
    /// <summary>The longest press on a banner that is a click on it.</summary>
    public const float MaxBannerClickSeconds = 0.5f;

    public static readonly Rect CountdownRect = new(GuiContext.ScreenWidth - 64, 12, 48, 48);

    private readonly List<AdHandle> _loading = new();
    private readonly List<AdHandle> _due = new();
    private readonly List<BannerView> _banners = new();
    private readonly int[] _turns = new int[3];
    private AdScreen? _screen;
    private double _clock;
    private double _pressStartedAt;
    private double? _lastInterstitialShown;

    public HouseAdNetwork(HouseAdOptions? options = null, HouseAdCreatives? creatives = null)
    {
        Options = options ?? new HouseAdOptions();
        Creatives = creatives ?? new HouseAdCreatives();
        RewardBasedVideo = new RewardBasedVideoAd(this);
    }

    public HouseAdOptions Options { get; }
    public HouseAdCreatives Creatives { get; set; }

    /// <summary>The application identifier given at initialisation; null before.</summary>
    public string? ApplicationId { get; private set; }

    public int InitializeCount { get; private set; }

    /// <summary>The single rewarded-video service.</summary>
    public RewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>Banners on screen (loaded and not released), oldest first; one may be left undrawn over a control.</summary>
    public IReadOnlyList<BannerView> VisibleBanners => _banners;

    /// <summary>How many banners the latest GUI pass left undrawn because a control of the game lay under them.</summary>
    public int BannersHidden { get; private set; }

    /// <summary>The interstitial or video on screen, if any.</summary>
    public AdHandle? FullScreenAd => _screen?.Ad;

    /// <summary>Whether the ad on screen can be closed now.</summary>
    public bool CloseButtonShown => _screen is { } s && CanClose(s);

    /// <summary>Whole seconds left on the rewarded video's countdown (0 when none runs).</summary>
    public int CountdownSeconds => _screen is { Ad.Kind: AdKind.RewardedVideo } s ? SecondsLeft(s) : 0;

    /// <summary>How many full-screen ads have been shown.</summary>
    public int FullScreenShows { get; private set; }

    public bool SuspendsGame => _screen is not null;

    /// <summary>Makes a network from the settings, registers it with the engine's services and draws it over the game.</summary>
    public static HouseAdNetwork Install(Engine engine, HouseAdCreatives creatives)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var network = new HouseAdNetwork(HouseAdOptions.FromSettings(engine.Settings), creatives);
        engine.Services.Add(network);
        engine.AddOverlay(network);
        return network;
    }

    public void Initialize(string applicationId)
    {
        ApplicationId = applicationId ?? "";
        InitializeCount++;
    }

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new(this, unitId, size, position);

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    // ---- loads ----

    internal void BeginLoad(AdHandle ad)
    {
        ad.State = AdLoadState.Loading;
        ad.LoadRemaining = Options.LoadDelaySeconds;
        ad.Capped = ad.Kind == AdKind.Interstitial && _lastInterstitialShown is { } shown
            && _clock - shown < Options.InterstitialIntervalSeconds;
        if (!_loading.Contains(ad)) _loading.Add(ad);
    }

    internal void Release(AdHandle ad)
    {
        _loading.Remove(ad);
        if (ad is BannerView banner) _banners.Remove(banner);
    }

    public void Advance(Engine engine, float frameTime)
    {
        _clock += frameTime;
        if (_screen is { } s) s.Elapsed += frameTime;
        if (_loading.Count == 0) return;
        _due.Clear();
        for (var i = _loading.Count - 1; i >= 0; i--)
        {
            var ad = _loading[i];
            ad.LoadRemaining -= frameTime;
            if (ad.LoadRemaining > 1e-6f) continue;
            _loading.RemoveAt(i);
            _due.Add(ad);
        }
        // Outcomes in the order the loads were asked for; a handler may start new loads meanwhile.
        for (var i = _due.Count - 1; i >= 0; i--) Complete(_due[i]);
        _due.Clear();
    }

    private void Complete(AdHandle ad)
    {
        var failure = Failure(ad, out var creative);
        if (failure is not null)
        {
            ad.State = AdLoadState.Failed;
            ad.RaiseFailedToLoad(failure);
            return;
        }
        ad.State = AdLoadState.Loaded;
        ad.Creative = creative;
        if (ad is BannerView banner && !_banners.Contains(banner)) _banners.Add(banner);
        ad.RaiseLoaded();
    }

    private string? Failure(AdHandle ad, out Texture? creative)
    {
        creative = null;
        if (!Options.Enabled) return NoFillMessage;
        if (Options.FailLoads) return NetworkErrorMessage;
        if (ApplicationId is null) return NotInitializedMessage;
        if (string.IsNullOrWhiteSpace(ad.UnitId)) return NoUnitMessage;
        if (ad.Capped) return NoFillMessage;
        var pool = Creatives.For(ad.Kind);
        if (pool.Count == 0) return NoFillMessage;
        ref var turn = ref _turns[(int)ad.Kind];
        creative = pool[turn % pool.Count];
        turn = (turn + 1) % pool.Count;
        return null;
    }

    // ---- the ad screen ----

    internal void Show(AdHandle ad)
    {
        if (!ad.IsLoaded() || _screen is not null || ad.Creative is null) return;
        ad.State = AdLoadState.Shown;
        _screen = new AdScreen(ad, ad.Creative);
        FullScreenShows++;
        if (ad.Kind == AdKind.Interstitial) _lastInterstitialShown = _clock;
        ad.RaiseOpening();
        if (ad is RewardBasedVideoAd video) video.RaiseStarted();
    }

    public void OnGUI(Engine engine)
    {
        var gui = engine.Gui;
        // Ads are drawn as they are, with no frame tint behind them.
        gui.backgroundColor = Color.Clear;

        BannersHidden = 0;
        if (engine.Input.PointerWentDown) _pressStartedAt = _clock;
        if (_screen is { } s)
        {
            DrawScreen(engine, gui, s);
            return;
        }
        for (var i = 0; i < _banners.Count; i++)
        {
            var banner = _banners[i];
            var rect = banner.ScreenRect;
            // Never over a button: the game's controls of this pass are recorded already.
            if (CoversControl(gui.Commands, rect))
            {
                BannersHidden++;
                continue;
            }
            gui.Box(rect, banner.Creative);
            // The banner lies over the race, where the held mouse button is the throttle: only a short click on it
            // is one, so that letting go of the throttle with the cursor resting there opens nothing.
            if (gui.Clicked(rect) && _clock - _pressStartedAt <= MaxBannerClickSeconds && OpenAdvertised(engine, banner))
            {
                banner.RaiseOpening();
                banner.RaiseLeavingApplication();
            }
        }
    }

    private static bool CoversControl(IReadOnlyList<GuiCommand> commands, Rect rect)
    {
        // By index: a foreach over the interface would allocate an enumerator every frame.
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind is GuiCommandKind.Button or GuiCommandKind.TextField or GuiCommandKind.Slider && c.Rect.Overlaps(rect)) return true;
        }
        return false;
    }

    // Opens the page the creatives advertise, if they name one; true when it was asked for.
    private bool OpenAdvertised(Engine engine, AdHandle ad)
    {
        if (string.IsNullOrWhiteSpace(Creatives.ClickUrl)) return false;
        engine.Log.Info($"House ad clicked ({ad.Kind} {ad.UnitId}): opening {Creatives.ClickUrl}");
        engine.Display.OpenUrl(Creatives.ClickUrl);
        return true;
    }

    private void DrawScreen(Engine engine, GuiContext gui, AdScreen s)
    {
        gui.Box(FullScreenRect, s.Creative);
        DrawControls(engine, gui, s);
        // After the close button has had its chance at the release. A press that began before the ad came up (a
        // held throttle, the press that paused) is no click on it.
        if (_screen == s && s.PointerFreed && gui.Clicked(FullScreenRect) && OpenAdvertised(engine, s.Ad)) s.Ad.RaiseLeavingApplication();
        if (!engine.Input.PointerHeld) s.PointerFreed = true;
    }

    private void DrawControls(Engine engine, GuiContext gui, AdScreen s)
    {
        if (s.Ad is RewardBasedVideoAd video)
        {
            if (!s.Rewarded && s.Elapsed >= Options.VideoSeconds - 1e-4f)
            {
                s.Rewarded = true;
                video.RaiseRewarded(new Reward("bonus", 1));
            }
            if (!s.Rewarded)
            {
                gui.Box(CountdownRect, Creatives.CountdownBadge);
                gui.Label(CountdownRect, "", SecondsLeft(s), Creatives.CountdownStyle);
                return;
            }
        }
        if (!CanClose(s)) return;
        var pressed = gui.Button(CloseButtonRect, Creatives.CloseButton);
        if (pressed || engine.Input.BackKeyDown) Close(s);
    }

    private bool CanClose(AdScreen s) => s.Ad.Kind == AdKind.RewardedVideo
        ? s.Rewarded
        : s.Elapsed >= Options.CloseButtonDelaySeconds - 1e-4f;

    private int SecondsLeft(AdScreen s) => (int)MathF.Ceiling(MathF.Max(0f, Options.VideoSeconds - s.Elapsed - 1e-4f));

    private void Close(AdScreen s)
    {
        _screen = null;
        // Reported even for a released handle: the ad was on screen, and its listeners hear it close.
        s.Ad.RaiseClosed();
    }

    private sealed class AdScreen(AdHandle ad, Texture creative)
    {
        public AdHandle Ad { get; } = ad;
        public Texture Creative { get; } = creative;
        public float Elapsed { get; set; }
        public bool Rewarded { get; set; }
        public bool PointerFreed { get; set; }
    }
}
