using Brumora.Game.Content.Sounds;
using Brumora.Game.Content.Textures;
using Brumora.Game.Overlay;
using Brumora.Platform;
using Brumora.Platform.Storage;

namespace Brumora.Game.Scenes;

public static partial class RaceScene
{
    public const string OverlayName = "GUIManager";

    /// <summary>
    /// The in-race overlay. Built before the race controller: its Start clears the pause and lost flags before the
    /// controller starts the traffic (a race begun from the pause screen), and its GUI comes first, so the score
    /// panel lies under the score.
    /// </summary>
    internal static void BuildOverlay(Engine engine)
    {
        var overlay = engine.CreateObject(OverlayName).AddComponent<GUIManager>();
        overlay.coins_bg = OverlayArt.coins_bg;
        overlay.blood = OverlayArt.blood;
        overlay.pause_btn = OverlayArt.pause_btn;
        overlay.pause_bg = OverlayArt.pause_bg;
        overlay.resume_btn = OverlayArt.resume_btn;
        overlay.restart_btn = OverlayArt.restart_btn;
        overlay.menu_btn = OverlayArt.menu_btn;
        overlay.losed_bg = OverlayArt.losed_bg;
        overlay.losed_menu_btn = OverlayArt.losed_menu_btn;
        overlay.losed_menu_restart = OverlayArt.losed_menu_restart;
        overlay.text_lose = OverlayArt.text_lose;
        overlay.text_lose_alert = OverlayArt.text_lose_alert;
        overlay.blood_edge = OverlayArt.blood_edge;
        overlay.text_slowed = OverlayArt.text_slowed;
        overlay.click_btn = SoundBank.click_btn();

        var crashAfter = engine.Settings.Get(SettingsCatalog.CrashAfterSeconds);
        if (crashAfter > 0f && float.IsFinite(crashAfter))
            engine.CreateObject(nameof(CrashAfterDelay)).AddComponent(new CrashAfterDelay { Seconds = crashAfter });
        if (engine.Settings.Get(SettingsCatalog.EndlessRun)) engine.CreateObject(nameof(EndlessRun)).AddComponent<EndlessRun>();
    }
}
