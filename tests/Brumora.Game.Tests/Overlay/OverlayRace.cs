using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Support;
using Brumora.Platform;
using Brumora.Platform.Ads;
using Brumora.Platform.Gui;
using Brumora.Platform.Storage;

namespace Brumora.Game.Tests.Overlay;

/// <summary>
/// A race for the overlay's tests. By default the scene "Race" holds only the camera and the overlay, so that no
/// traffic hurts the bike in the middle of a test; <c>wholeRace</c> keeps the real race scene.
/// </summary>
internal sealed class OverlayRace : IDisposable
{
    public OverlayRace(bool wholeRace = false, bool ads = false, Action<Engine>? configure = null)
    {
        H = new GameHarness(configure: e =>
        {
            if (ads)
            {
                e.Settings.Set(SettingsCatalog.AdsEnabled, "true");
                e.Settings.Set(SettingsCatalog.AdsLoadDelaySeconds, "0.5");
                // No frequency cap, so that every interstitial the screens ask for can come.
                e.Settings.Set(SettingsCatalog.AdsInterstitialIntervalSeconds, "0");
            }
            configure?.Invoke(e);
        });
        if (!wholeRace) H.Engine.Scenes.Register(SceneNames.Race, OverlayOnly);
        H.Load(SceneNames.Race);
    }

    public GameHarness H { get; }
    public Engine Engine => H.Engine;
    public GUIManager Overlay => H.Behaviour<GUIManager>();
    public IReadOnlyList<GuiCommand> Commands => Engine.Gui.Commands;

    private static void OverlayOnly(Engine engine)
    {
        engine.CreateObject(RaceNames.MainCamera);
        RaceScene.BuildOverlay(engine);
    }

    public void Tick(int frames = 1) => H.Tick(frames);

    public void Run(float seconds) => H.Run(seconds);

    /// <summary>The rectangle this frame's GUI drew <paramref name="image"/> at, or null when it was not drawn.</summary>
    public Rect? RectOf(Texture? image) => image is not null && Engine.Gui.FindImage(image) is { } c ? c.Rect : null;

    public bool Drawn(Texture? image) => RectOf(image) is not null;

    /// <summary>This frame's command that drew <paramref name="image"/>.</summary>
    public GuiCommand CommandOf(Texture? image) =>
        image is not null && Engine.Gui.FindImage(image) is { } c ? c : throw new InvalidOperationException($"{image} is not on screen");

    /// <summary>Presses and releases the pointer at the centre of where <paramref name="image"/> was drawn, over two frames.</summary>
    public void Press(Texture? image)
    {
        var rect = RectOf(image) ?? throw new InvalidOperationException($"{image} is not on screen");
        Press(rect);
    }

    public void Press(Rect rect)
    {
        var at = GuiContext.Centre(rect);
        Engine.Input.PointerDown(at);
        Tick();
        Engine.Input.PointerUp(at);
        Tick();
    }

    public void PressBack()
    {
        Engine.Input.PressBack();
        Tick();
    }

    public float ButtonTop(Texture? image) => RectOf(image)?.y ?? float.NaN;

    public Vector3 Tops => new(ButtonTop(Overlay.resume_btn), ButtonTop(Overlay.restart_btn), ButtonTop(Overlay.menu_btn));

    /// <summary>How many times the log reads <paramref name="line"/>.</summary>
    public int LogCount(string line) => Engine.Log.Recent.Count(l => l == line);

    /// <summary>How many interstitials were asked for while none could be shown (ads off: every request).</summary>
    public int NotReady => LogCount("Interstitial is not ready yet");

    public int Clicks => Engine.Audio.HistoryNames.Count(n => n == "click_btn");

    public void Dispose() => H.Dispose();
}
