/*
 * Declares the game's settings as static fields and turns them into a list that can be searched
 * and printed. Each field initialiser calls a factory for its kind of value, which packs the
 * default, the help texts, a parser, a range check, a log phrase and a formatter into one Setting
 * and passes it through Add. The type's static initialisation therefore fills the shared list from
 * top to bottom, and Find and Describe only read it afterwards. Text given for a setting is first
 * parsed to its type, then checked, with the outcome a fit, a nearest value or a misfit. Choices
 * and quality levels travel as indexes into their word lists, not as words.
 */
using System.Globalization;
using Brumora.Platform.Accessibility;
using Brumora.Platform.Display;

namespace Brumora.Platform.Storage;

/// <summary>
/// Every setting of the game, once: key, type, default, the values it takes, what it does and who reads it. Readers
/// ask <see cref="SettingsStore.Get{T}(Setting{T})"/>, which logs a value that does not fit once and uses the
/// default (or the nearest value in range) instead; --help-settings prints this list and the README's settings table
/// follows it. A new key is one line below.
/// </summary>
public static class SettingsCatalog
{
    // First: the declarations below add themselves to it as they are initialised, in this order.
    private static readonly List<Setting> Declared = [];

    /// <summary>Every setting, in the order of the README's table.</summary>
    public static IReadOnlyList<Setting> All => Declared;

    /// <summary>
    /// With no shown text given, a non-empty default such as this one is printed as it stands and
    /// counts as the value itself.
    /// </summary>
    public static readonly Setting<string> DisplayTitle = Text("display.title", "Brumora", "window title, the notifications' title and the application name they are shown under", "DesktopHost, DesktopPlatformServices, IntroClip");
    /// <summary>
    /// The value is an index, but PlayerSettings writes the level's name back to this key. Reading
    /// the name again goes through LevelIndex, so the engine's level names must be found in the
    /// standard list, and at the same index, for a kept choice to return as the same level.
    /// </summary>
    public static readonly Setting<int> Quality = Level("display.quality", "the graphics quality level to start at, by name or index; the level chosen with the menu's quality buttons is kept here. The 3D world is drawn at the window's picture (its portrait column) times the level's scale: Fastest 0.5 each way (scaled up, no blob shadows, a quarter of the props and particles, fog at 0.75), Fast 0.75 (half the props and particles, fog at 0.85), Good its own pixels, Beautiful twice each way and filtered down while that stays within 6.4 megapixels (a picture up to 2560 × 1600 full screen), else its own pixels", "PlayerSettings, WorldDrawSettings");
    /// <summary>
    /// The value is the word's place in the list: 0 for blurred, 1 for black. Reordering the words
    /// changes what readers get, and the first word is the default.
    /// </summary>
    public static readonly Setting<int> SideBars = Choice("display.sideBars", ["blurred", "black"], "what fills the window beside the portrait picture on a landscape screen (above and below it on a tall one): `blurred`, the picture itself blurred, dimmed and enlarged to cover the window, or `black`", "SideBars");
    /// <summary>
    /// Without clamp, 1.2 is a misfit and is not lowered to 1. PlayerSettings writes the slider's
    /// value here rounded to three decimals, so 0.12345 is kept as 0.123, and rounding cannot push
    /// a volume out of 0 to 1.
    /// </summary>
    public static readonly Setting<float> Volume = Number("audio.volume", 1f, 0f, 1f, "the volume; the menu's volume slider keeps its value here", "PlayerSettings", noun: "volume");
    /// <summary>
    /// The default 0 stands for a size never kept: it lies below the smallest width accepted from
    /// text, a quarter of the GUI's screen width. The shown text tells the player what happens
    /// then, so the default is marked as words and not as a value.
    /// </summary>
    public static readonly Setting<int> WindowWidth = Whole("window.width", 0, Gui.GuiContext.ScreenWidth / 4, 16384, "the window's width as the player last left it, kept by the game", "WindowPlacement", shown: "(82 % of the monitor's height, in the picture's shape)");
    public static readonly Setting<int> WindowHeight = Whole("window.height", 0, Gui.GuiContext.ScreenHeight / 4, 16384, "the window's height as the player last left it, kept by the game", "WindowPlacement", shown: "(82 % of the monitor's height)");
    /// <summary>
    /// Here the default 0 is also an edge the range accepts, so the number alone does not tell an
    /// unset key from a window kept at 0. Negative edges pass too, since a monitor left of the main
    /// one has such coordinates.
    /// </summary>
    public static readonly Setting<int> WindowX = Whole("window.x", 0, -65536, 65536, "the window's left edge as the player last left it, kept by the game", "WindowPlacement", shown: "(centred)");
    public static readonly Setting<int> WindowY = Whole("window.y", 0, -65536, 65536, "the window's top edge as the player last left it, kept by the game", "WindowPlacement", shown: "(centred)");
    public static readonly Setting<bool> WindowFullScreen = Flag("window.fullScreen", false, "borderless full screen as the player last left it, kept by the game", "WindowPlacement");
    /// <summary>
    /// An empty default without a shown text is printed as (empty) and is not marked as a value.
    /// </summary>
    public static readonly Setting<string> LeaderboardBaseAddress = Text("leaderboard.baseAddress", "", "the leaderboard service, ending in `/`; empty: the game hosts its own on a loopback port, with its database in the data directory", "LeaderboardRoutines, EmbeddedLeaderboard");
    public static readonly Setting<string> ProbeUrl = Text("connectivity.probeUrl", "https://example.com/", "page asked for at each race start; only a success status matters, the page itself is not read, and there is no time limit (with the built-in leaderboard it points there unless set)", "RaceScene, EmbeddedLeaderboard");
    /// <summary>
    /// With above and clamp together the two ends differ: 100000 gives the nearest value, 86400,
    /// while 0 or -5 is a misfit, because the nearest bound, 0, is itself excluded.
    /// </summary>
    public static readonly Setting<float> HttpStallSeconds = Number("http.stallSeconds", 15f, 0f, 86400f, "a leaderboard request fails when it makes no progress (its answer, or another KiB of it) for this many seconds", "HttpService", above: true, clamp: true);
    public static readonly Setting<float> HttpTimeoutSeconds = Number("http.timeoutSeconds", 30f, 0f, 86400f, "a leaderboard request fails when it is not complete after this many seconds", "HttpService", above: true, clamp: true);
    public static readonly Setting<string> StoreUrl = Text("store.url", "https://brumora.example/store", "the store page the rate button and a click on a house ad open (without a desktop opener such as `xdg-open` the address is shown in a toast)", "MainMenu, AdsBootstrap");
    public static readonly Setting<string> StoreName = Text("store.name", "our store", "the store's name in the help text (\"Rate it in ...!\")", "MainMenu");
    public static readonly Setting<string> ContactUrl = Text("contact.url", "https://social.example/brumora", "the contact page named in the reminder notifications", "IntroClip");
    public static readonly Setting<string> PublisherName = Text("publisher.name", "Brumora Team", "the publisher line of the help text", "MainMenu");
    public static readonly Setting<string> PublisherWebsite = Text("publisher.website", "https://brumora.example", "the website line of the help text", "MainMenu");
    public static readonly Setting<string> PublisherContact = Text("publisher.contact", "hello@brumora.example", "the contact line of the help text", "MainMenu");
    public static readonly Setting<string> RightsHolder = Text("publisher.rightsHolder", "(c) 2026 Brumora Team", "the last line of the help text", "MainMenu");
    public static readonly Setting<string> AdsAppId = Text("ads.appId", "brumora-house", "the ad network's application identifier", "AdsBootstrap");
    public static readonly Setting<string> AdsBannerUnit = Text("ads.bannerUnit", "house-banner", "the banner's unit identifier", "AdsBootstrap");
    public static readonly Setting<string> AdsInterstitialUnit = Text("ads.interstitialUnit", "house-interstitial", "the interstitial's unit identifier", "AdsBootstrap");
    public static readonly Setting<string> AdsRewardedUnit = Text("ads.rewardedUnit", "house-rewarded", "the rewarded video's unit identifier", "AdsBootstrap");
    public static readonly Setting<bool> AdsEnabled = Flag("ads.enabled", true, "`false`: every ad load fails with \"No fill\" and the game plays on", "HouseAdOptions");
    /// <summary>
    /// Clamp without above pulls in both ends: -1 gives 0 and 90 gives 60.
    /// </summary>
    public static readonly Setting<float> AdsLoadDelaySeconds = Number("ads.loadDelaySeconds", 1f, 0f, 60f, "how long a house ad takes to load, in seconds", "HouseAdOptions", clamp: true);
    public static readonly Setting<bool> AdsFailLoads = Flag("ads.failLoads", false, "every ad load fails with \"Network error\"", "HouseAdOptions");
    /// <summary>
    /// An infinite maximum means no upper limit, and the help shows the range as "0 or more". The
    /// text Infinity is still refused, because only finite values fit.
    /// </summary>
    public static readonly Setting<float> AdsInterstitialIntervalSeconds = Number("ads.interstitialIntervalSeconds", 180f, 0f, float.PositiveInfinity, "frequency cap: after an interstitial has been shown, one asked for within this many seconds fails to load with \"No fill\"; `0`: no cap. The banner is never drawn over a button of the game", "HouseAdOptions");
    /// <summary>
    /// With both bounds infinite, any finite number fits, zero and negative ones included, and the
    /// help prints no range.
    /// </summary>
    public static readonly Setting<float> MouseSteerScale = Number("desktop.mouseSteerScale", 0.01f, float.NegativeInfinity, float.PositiveInfinity, "mouse-axis units per virtual pixel with `--mouse-steer`", "DesktopHost");
    public static readonly Setting<float> EffectsVolume = Number("audio.effectsVolume", 1f, 0f, 1f, "the sound effects' volume (every sound but the engine's), under the volume; the audio view's Effects slider keeps it here", "AccessibilityOptions", noun: "volume");
    public static readonly Setting<float> EngineVolume = Number("audio.engineVolume", 1f, 0f, 1f, "the engine's volume, under the volume; the audio view's Engine slider keeps it here", "AccessibilityOptions", noun: "volume");
    public static readonly Setting<int> Acceleration = Choice("access.acceleration", ["hold", "toggle", "always"], "how the bike speeds up: `hold` while an accelerate key, pad button or the mouse button is held, `toggle` from one press (or click) to the next, `always` by itself", "AccessibilityOptions, InputMapper");
    /// <summary>
    /// The lower bound keeps the time above zero: a text of 0 gives 0.05, and 10 gives 2.
    /// </summary>
    public static readonly Setting<float> KeySteerSeconds = Number("access.keySteerSeconds", 0.3f, 0.05f, 2f, "seconds the steering keys take to lean the bike fully over: more is gentler", "AccessibilityOptions, KeyboardTilt", clamp: true);
    public static readonly Setting<float> StickDeadZone = Number("access.stickDeadZone", 0.2f, 0f, 0.9f, "how far a pad's stick moves, as a share of its travel, before it steers", "AccessibilityOptions, GamepadMapper", clamp: true);
    public static readonly Setting<bool> ReduceMotion = Flag("access.reduceMotion", false, "`true`: the camera does not shake when the bike crashes", "AccessibilityOptions, PlayerControl");
    public static readonly Setting<int> DamageFlash = Choice("access.damageFlash", ["pulse", "edge", "none"], "what a hit shows: the pulsing full-screen blood flash, a still red edge, or nothing", "AccessibilityOptions, GUIManager");
    /// <summary>
    /// Readers get the index and not the percentage: 100 is 0, 90 is 1, 80 is 2 and 70 is 3. The
    /// texts are matched as words, so 85 is a misfit and is not rounded to a neighbour.
    /// </summary>
    public static readonly Setting<int> GameSpeed = Choice("access.gameSpeed", ["100", "90", "80", "70"], "the race's speed in per cent, for players who need more time; a run below 100 keeps its score on this computer but is not sent to the online leaderboard", "AccessibilityOptions, RaceScene, PlayerControl");
    /// <summary>
    /// DefaultKeys runs while this type is still being initialised, so ControlBindings.Defaults
    /// must not depend on a setting declared from here on, which would still be null. As a text
    /// setting it accepts any string; key names are not checked at this point.
    /// </summary>
    public static readonly Setting<string> KeysSteerLeft = Text("controls.keys.steerLeft", DefaultKeys(ControlDevice.Keyboard, ControlAction.SteerLeft), "the keys that steer left: up to three key names, joined by commas (see Controls)", "AccessibilityOptions, InputMapper");
    public static readonly Setting<string> KeysSteerRight = Text("controls.keys.steerRight", DefaultKeys(ControlDevice.Keyboard, ControlAction.SteerRight), "the keys that steer right", "AccessibilityOptions, InputMapper");
    public static readonly Setting<string> KeysAccelerate = Text("controls.keys.accelerate", DefaultKeys(ControlDevice.Keyboard, ControlAction.Accelerate), "the keys that accelerate", "AccessibilityOptions, InputMapper");
    public static readonly Setting<string> KeysPause = Text("controls.keys.pause", DefaultKeys(ControlDevice.Keyboard, ControlAction.Pause), "the keys that pause and resume a race", "AccessibilityOptions, InputMapper");
    public static readonly Setting<string> KeysBack = Text("controls.keys.back", DefaultKeys(ControlDevice.Keyboard, ControlAction.Back), "the keys that go back (Escape always among them)", "AccessibilityOptions, InputMapper");
    public static readonly Setting<string> PadSteerLeft = Text("controls.pad.steerLeft", DefaultKeys(ControlDevice.Pad, ControlAction.SteerLeft), "the pad's buttons that steer left (the left stick always steers)", "AccessibilityOptions, InputMapper");
    public static readonly Setting<string> PadSteerRight = Text("controls.pad.steerRight", DefaultKeys(ControlDevice.Pad, ControlAction.SteerRight), "the pad's buttons that steer right", "AccessibilityOptions, InputMapper");
    public static readonly Setting<string> PadAccelerate = Text("controls.pad.accelerate", DefaultKeys(ControlDevice.Pad, ControlAction.Accelerate), "the pad's buttons that accelerate", "AccessibilityOptions, InputMapper");
    public static readonly Setting<string> PadPause = Text("controls.pad.pause", DefaultKeys(ControlDevice.Pad, ControlAction.Pause), "the pad's buttons that pause and resume a race", "AccessibilityOptions, InputMapper");
    public static readonly Setting<string> PadBack = Text("controls.pad.back", DefaultKeys(ControlDevice.Pad, ControlAction.Back), "the pad's buttons that go back", "AccessibilityOptions, InputMapper");
    /// <summary>
    /// The value stays an empty string; the shown text only replaces it in the help, to say what an
    /// unset key leads to.
    /// </summary>
    public static readonly Setting<string> GuiFont = Text("gui.font", "", "a font file (TrueType or OpenType, or a collection's first face), or `builtin` for raylib's own font; fontconfig's fallbacks still serve the scripts it lacks", "GuiRenderer", shown: "(fontconfig's bold sans)");
    public static readonly Setting<string> MovieDirectory = Text("movie.directory", "", "where `aaa.mp4` is looked for", "DesktopPlatformServices", shown: "(`Media/` beside the program)");
    /// <summary>
    /// Zero is a valid value as well as the default, so writing 0 in the file means the same as
    /// leaving the key out.
    /// </summary>
    public static readonly Setting<float> CrashAfterSeconds = Number("debug.crashAfterSeconds", 0f, 0f, float.PositiveInfinity, "testing aid: the race ends in an ordinary crash after that many seconds", "RaceScene", shown: "(off)");
    public static readonly Setting<bool> EndlessRun = Flag("debug.endlessRun", false, "testing aid for benches: hits flash and slow the bike as usual, but its health is topped up so the run never ends", "RaceScene");
    /// <summary>
    /// There is no clamp: 0.5 is a misfit and is not cut to 0.25, so a step that is too long falls
    /// back to the default 0, which is real time.
    /// </summary>
    public static readonly Setting<float> FrameStep = Number("debug.frameStep", 0f, 0f, 0.25f, "testing aid for benches: every frame steps the game by this many seconds, whatever the real time (as `--record` does), so that a run can be replayed frame for frame; 0: real time", "DesktopHost", shown: "(off)");
    public static readonly Setting<string> FrameLog = Text("debug.frameLog", "", "testing aid for benches: on exit, writes to this file one line a frame of what it drew (the game time it stepped, the world's meshes, the GUI's commands, whether the picture was kept or presented, a digest of it)", "DesktopHost", shown: "(none)");
    /// <summary>
    /// This is a text and not a choice, so the catalogue lets any name through; telling the views
    /// apart is left to the reader.
    /// </summary>
    public static readonly Setting<string> GalleryView = Text("gallery.view", "overview", "art showroom (`--scene Gallery`): `overview`, or `race1` to `race5` for a stretch of that road type with a bike, traffic and coins", "GalleryScene");
    public static readonly Setting<string> GalleryFocus = Text("gallery.focus", "", "art showroom: one model alone, by name, the camera around it", "GalleryScene", shown: "(none)");
    /// <summary>
    /// Angles are not wrapped here: 395 or -325 fits and reaches the reader as written.
    /// </summary>
    public static readonly Setting<float> GalleryYaw = Number("gallery.yaw", 35f, float.NegativeInfinity, float.PositiveInfinity, "art showroom: the camera's angle around the model in focus, in degrees (0 looks at its front)", "GalleryScene");
    public static readonly Setting<float> GalleryDistance = Number("gallery.distance", 2.6f, float.NegativeInfinity, float.PositiveInfinity, "art showroom: the camera's distance from the model in focus, in the model's radii", "GalleryScene");
    /// <summary>
    /// Pages count from 1, unlike the indexes of choices and levels. A page out of range goes to
    /// the nearest one: 0 gives 1 and 9 gives 3.
    /// </summary>
    public static readonly Setting<int> GuiGalleryPage = Whole("gui_gallery.page", 1, 1, 3, "GUI showroom (`--scene GuiGallery`): the first page shown", "GuiGalleryScene", clamp: true);

    // The keys an action has from the start, as the file writes them.
    private static string DefaultKeys(ControlDevice device, ControlAction action) => string.Join(", ", ControlBindings.Defaults(device, action));

    /// <summary>The setting of that key (any case, as the store reads keys), or null.</summary>
    public static Setting? Find(string key) =>
        Declared.Find(s => string.Equals(s.Key, key, StringComparison.OrdinalIgnoreCase));

    /// <summary>The catalogue as --help-settings prints it.</summary>
    public static string Describe()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("Settings: keys of the settings file (a JSON object) or of --set KEY=VALUE.");
        // The list keeps declaration order, so moving a field above moves its entry in the printed
        // help.
        foreach (var s in Declared)
        {
            // A setting without a range drops the colon as well, leaving "text; default ..." where
            // a volume reads "number: 0 to 1; default 1; ...".
            var range = s.Range.Length == 0 ? "" : $": {s.Range}";
            // The empty AppendLine puts a blank line before each setting. Descriptions carry
            // Markdown backticks, which would only be noise in a terminal, so they are removed
            // here.
            text.AppendLine()
                .AppendLine(CultureInfo.InvariantCulture, $"  {s.Key}")
                .AppendLine(CultureInfo.InvariantCulture, $"      {s.Description.Replace("`", "", StringComparison.Ordinal)}")
                .AppendLine(CultureInfo.InvariantCulture, $"      {s.Type}{range}; default {s.DefaultText}; read by {s.ReadBy}");
        }
        return text.ToString();
    }

    /// <summary>
    /// Returns the setting with its own type, so that a field can register and assign in one
    /// expression. Keys must differ by more than case: nothing is compared here, and Find returns
    /// the first match.
    /// </summary>
    private static T Add<T>(T setting)
        where T : Setting
    {
        Declared.Add(setting);
        return setting;
    }

    /// <summary>
    /// The parser assigns and tests in one step: any text but null is accepted as it is, empty or
    /// with spaces around it. Since the check fits whatever it gets, the log phrase can stay empty.
    /// The default counts as a value only when it is not empty and no shown text replaces it.
    /// </summary>
    private static Setting<string> Text(string key, string value, string description, string readBy, string? shown = null) =>
        Add(new Setting<string>(key, "text", value, shown ?? (value.Length == 0 ? "(empty)" : value), shown is null && value.Length > 0, "", description, readBy,
            static (string text, out string v) => (v = text) is not null, static (s, v) => s.Fits(v), "", static v => v));

    /// <summary>
    /// bool.TryParse ignores case and surrounding white space, so " TRUE " fits, while 1, yes and
    /// on are misfits.
    /// </summary>
    private static Setting<bool> Flag(string key, bool value, string description, string readBy) =>
        Add(new Setting<bool>(key, "true/false", value, Show(value), true, "", description, readBy,
            static (string text, out bool v) => bool.TryParse(text, out v), static (s, v) => s.Fits(v), "is neither true nor false", Show));

    /// <summary>
    /// A number out of range becomes the nearest bound with clamp and a misfit without it. The
    /// default is not held against min and max, which lets the window sizes use 0 as a mark for
    /// unset.
    /// </summary>
    private static Setting<int> Whole(string key, int value, int min, int max, string description, string readBy, bool clamp = false, string? shown = null)
    {
        // Built once for both the help and the log phrase, so the two cannot name different
        // limits.
        var range = $"{Show(min)} to {Show(max)}";
        // A sign and surrounding spaces are allowed, decimals and digit grouping are not. A number
        // too large for an int, such as 99999999999, already fails to parse, so it never reaches
        // the clamp. The invariant culture keeps a file readable the same way on any system.
        return Add(new Setting<int>(key, "whole number", value, shown ?? Show(value), shown is null, range, description, readBy,
            static (string text, out int v) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out v),
            (s, v) => v >= min && v <= max ? s.Fits(v) : clamp ? s.Nearest(Math.Clamp(v, min, max)) : s.Unfit(),
            $"is no whole number from {range}", Show));
    }

    /// <summary>
    /// A number from <paramref name="min"/> to <paramref name="max"/>. With <paramref name="above"/>, min itself is
    /// excluded and a value at or below it gives the default; with <paramref name="clamp"/>, a value out of range gives
    /// the nearest in range, not the default. <paramref name="noun"/> is what the value is, for the log ("is no volume
    /// from 0 to 1").
    /// </summary>
    private static Setting<float> Number(string key, float value, float min, float max, string description, string readBy,
        bool above = false, bool clamp = false, string noun = "number", string? shown = null)
    {
        // An infinite bound is left out of the wording. The phrase starts with a space because it
        // follows the noun directly: 0 to 1 with the noun volume gives "is no volume from 0 to 1",
        // and without bounds "is no number" remains. Without a lower bound, above has nothing to
        // exclude and is ignored.
        var (range, phrase) = (float.IsFinite(min), float.IsFinite(max), above) switch
        {
            (true, true, false) => ($"{Show(min)} to {Show(max)}", $" from {Show(min)} to {Show(max)}"),
            (true, true, true) => ($"above {Show(min)}, up to {Show(max)}", $" above {Show(min)}, up to {Show(max)}"),
            (true, false, false) => ($"{Show(min)} or more", $" of {Show(min)} or more"),
            (true, false, true) => ($"above {Show(min)}", $" above {Show(min)}"),
            (false, true, _) => ($"up to {Show(max)}", $" up to {Show(max)}"),
            _ => ("", ""),
        };
        // NumberStyles.Float takes a sign, a decimal point and an exponent but no group
        // separators, so 1,5 fails instead of being read as 15. NaN is refused at once, as it
        // compares false with both bounds.
        return Add(new Setting<float>(key, "number", value, shown ?? Show(value), shown is null, range, description, readBy,
            static (string text, out float v) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && !float.IsNaN(v),
            (s, v) =>
            {
                // With above, min itself counts as too low; without it, min still fits.
                var low = above ? v <= min : v < min;
                // The finite test matters when max is infinite: Infinity would pass the comparison
                // with max.
                if (!low && v <= max && float.IsFinite(v)) return s.Fits(v);
                // Clamping needs a legal nearest value, so a low value under an excluded min is a
                // misfit even with clamp. A setting that clamps also needs finite bounds, or an
                // infinite value could come back as the nearest one; those declared above have
                // them.
                return !clamp || float.IsNaN(v) || (low && above) ? s.Unfit() : s.Nearest(Math.Clamp(v, min, max));
            },
            $"is no {noun}{phrase}", Show));
    }

    // One of a few words (any case), read as its place in the list; the first is the default.
    private static Setting<int> Choice(string key, string[] words, string description, string readBy)
    {
        // Word splits this string again to get from index to word, so the separator must stay the
        // same in both places and no word may contain a comma followed by a space.
        var range = string.Join(", ", words);
        // FindIndex gives -1 when no word matches, which the comparison turns into a failed parse;
        // " Black " for display.sideBars gives 1. The check holds the index within the list, since
        // the formatter looks the word up by it.
        return Add(new Setting<int>(key, "word", 0, words[0], true, range, description, readBy,
            (string text, out int v) => (v = Array.FindIndex(words, w => string.Equals(w, text.Trim(), StringComparison.OrdinalIgnoreCase))) >= 0,
            (s, v) => v >= 0 && v < words.Length ? s.Fits(v) : s.Unfit(),
            $"is none of {range}", v => words[v]));
    }

    /// <summary>The word a <see cref="Choice"/> setting keeps for the value at <paramref name="index"/>.</summary>
    public static string Word(Setting<int> setting, int index) => setting.Range.Split(", ")[index];

    // A quality level by its name (any case) or its index.
    private static Setting<int> Level(string key, string description, string readBy)
    {
        // The position in this array is the value of the setting, and PlayerSettings hands it to
        // the display as the level to set. The standard list and the engine's levels must
        // therefore keep the same order.
        var names = GraphicsQuality.Standard.Select(static q => q.Name).ToArray();
        // Must be a valid index into the names: it is looked up below during static
        // initialisation, where an exception would make the whole catalogue unusable.
        var value = GraphicsQuality.StandardDefault;
        // Only the first and last names carry their index, which is enough to show how the levels
        // are numbered: four levels A, B, C, D read "A (0), B, C, D (3)".
        var range = string.Join(", ", names.Select((n, i) => i == 0 || i == names.Length - 1 ? $"{n} ({i})" : n));
        // LevelIndex returns -1 for a text that is neither a name nor an index, and that fails the
        // parse. The formatter puts the level's name in quotes, while the default in the help
        // stands without them.
        return Add(new Setting<int>(key, "level", value, names[value], true, range, description, readBy,
            (string text, out int v) => (v = LevelIndex(names, text)) >= 0,
            (s, v) => v >= 0 && v < names.Length ? s.Fits(v) : s.Unfit(),
            $"is no quality level ({string.Join(", ", names)}, or 0 to {names.Length - 1})", v => $"\"{names[v]}\""));
    }

    /// <summary>The level named <paramref name="text"/> (any case) or numbered by it, or -1.</summary>
    public static int LevelIndex(IReadOnlyList<string> names, string text)
    {
        // Surrounding spaces are dropped for both readings, since NumberStyles.None below would
        // refuse them.
        var trimmed = text.Trim();
        // Names are tried before numbers, so a level whose name consists of digits would win over
        // the index it spells.
        for (var i = 0; i < names.Count; i++)
            if (string.Equals(names[i], trimmed, StringComparison.OrdinalIgnoreCase)) return i;
        // NumberStyles.None allows digits only, so -1 and +1 fail and n cannot be negative; only
        // the upper end needs a test. With four levels, 3 gives 3 and 4 gives -1, as does a number
        // too large for an int.
        return int.TryParse(trimmed, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < names.Count ? n : -1;
    }

    /// <summary>
    /// Writes a decimal point whatever the system's language, so a limit in the help or the log can
    /// be typed back as shown and parsed by Number.
    /// </summary>
    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);

    private static string Show(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Lower case as in JSON, where bool.ToString would give True and False.
    /// </summary>
    private static string Show(bool b) => b ? "true" : "false";
}
