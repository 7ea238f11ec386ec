using System.Diagnostics;
using Brumora.Desktop.Audio;
using Brumora.Desktop.Gui;
using Brumora.Desktop.Services;
using Brumora.Desktop.World;
using Brumora.Platform;
using Brumora.Platform.Accessibility;
using Brumora.Platform.Gui;
using Brumora.Platform.Storage;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Brumora.Desktop.Host;

/// <summary>
/// The raylib window around an engine. Each frame: feed input, tick the engine, play its sounds, draw the 3D
/// world and then the GUI into the 480 x 800 virtual screen at the letterbox's own pixel size, and copy that into
/// the window with the side bars around it.
/// </summary>
public sealed class DesktopHost
{
    public const int VirtualWidth = GuiContext.ScreenWidth;
    public const int VirtualHeight = GuiContext.ScreenHeight;

    // Longest frame time handed to the game, so that a stalled window (dragging, a debugger) does not jump it.
    private const float MaxFrameTime = 0.25f;

    // The movie's rate: --record steps the game by exactly this much a frame.
    private const float RecordFrameTime = 1f / 30f;

    // While minimised nothing is drawn, and the loop only looks this often whether the window is back.
    private const int MinimisedPollMilliseconds = 100;

    private readonly Engine _engine;
    private readonly DesktopOptions _options;

    public DesktopHost(Engine engine, DesktopOptions options)
    {
        _engine = engine;
        _options = options;
    }

    /// <summary>Frame-time figures of the run, when --stats was given.</summary>
    public FrameStats? Stats { get; private set; }

    /// <summary>Where the memory was at the end of the run, with the window still open, when --stats was given.</summary>
    public string? Memory { get; private set; }

    /// <summary>When the first frames were on screen.</summary>
    public StartupClock Startup { get; } = new();

    /// <summary>
    /// Asked once a frame, while the start-up splash shows, until it says the game may run (the built-in
    /// leaderboard is up); null: at once.
    /// </summary>
    public Func<bool>? GameMayStart { get; init; }

    /// <summary>True once the window is open: an error after that is no longer one of starting.</summary>
    public bool Started { get; private set; }

    /// <summary>Opens the window, runs until it closes, the game quits or --exit-after runs out; returns the exit code.</summary>
    public int Run()
    {
        if (X11Display.TryConnect(out var display) is { } reason)
        {
            StartupFailure.Report($"Could not open a window: {reason}.", _engine.Log);
            return 1;
        }

        RaylibLog.Route(_engine.Log);
        // Raylib would wait out a minimise inside a frame, so the game would never see it and a race would run on
        // the moment the window came back: the loop runs on instead, slowly while minimised (see Loop).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (_engine.Display.vSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // raylib carries on past a context it could not make and crashes; GLFW's error comes first, so stop there.
        RaylibLog.ContextFailed = problem => StartupFailure.Stop(
            $"The game needs OpenGL 3.3, which this computer's graphics driver does not offer ({problem}). Updating the graphics driver may help.",
            _engine.Log);
        Raylib.InitWindow(VirtualWidth, VirtualHeight, _engine.Settings.Get(SettingsCatalog.DisplayTitle));
        RaylibLog.ContextFailed = null;
        display?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            StartupFailure.Report("Could not open a window: no display, or no OpenGL 3.3 driver.", _engine.Log);
            return 1;
        }
        Started = true;

        using var keeper = new SettingsKeeper(_engine.Settings, _engine.Log);
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key
            Raylib.SetTargetFPS(0);   // FramePacer paces the frames, sleeping where raylib's limiter spins
            Raylib.SetWindowMinSize(VirtualWidth / 4, VirtualHeight / 4);
            var window = new WindowPlacement(_engine.Settings, keeper, VirtualWidth / 4, VirtualHeight / 4);
            window.Restore(_options.FullScreen, VirtualWidth, VirtualHeight);
            var startup = new StartupSequence(GameMayStart, VirtualWidth, VirtualHeight);
            startup.PresentSplash();
            Startup.FramePresented(null);
            IconImages.ApplyToWindow();
            return Loop(keeper, window, startup);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int Loop(SettingsKeeper keeper, WindowPlacement window, StartupSequence startup)
    {
        using var screen = new VirtualScreen(VirtualWidth, VirtualHeight, SideBars.FromSettings(_engine.Settings));
        using var sound = new SoundOutput(_engine.Log);
        startup.PresentSplash();
        var player = PlayerSettings.Restore(_engine, keeper);
        var opened = Letterbox.OfWindow(VirtualWidth, VirtualHeight);
        using var world = new WorldRenderer(_engine, opened.PixelWidth, opened.PixelHeight);
        startup.PresentSplash();
        var gui = new GuiRenderer(_engine, Letterbox.OfWindow(VirtualWidth, VirtualHeight).Scale);
        startup.PresentSplash();
        var access = AccessibilityOptions.For(_engine);
        // Made once: a method group handed on every frame would be a new delegate every frame.
        Action<string, System.Text.Json.Nodes.JsonNode> keep = keeper.Keep;
        var input = new InputMapper(_engine.Input, access, () => _engine.Gui.FocusedControl is not null, _options.MouseSteer,
            _engine.Settings.Get(SettingsCatalog.MouseSteerScale),
            new RaylibGamepads(), tapEvents: true, log: _engine.Log.Info);
        input.HostKey = window.TakesKey;
        var services = new DesktopPlatformServices();
        services.Attach(_engine);
        Stats = _options.Stats ? new FrameStats() : null;

        var exitCode = 0;
        try
        {
            var pacer = new FramePacer(vSyncAtStart: _engine.Display.vSyncCount > 0);
            var runFor = _options.ExitAfter is { } s ? (long)(s * Stopwatch.Frequency) : long.MaxValue;
            var loopStart = Stopwatch.GetTimestamp();
            // The splash stays up, the textures go on arriving, until the game's first frame has what it needs.
            while (!startup.GameMayRun() && !Raylib.WindowShouldClose() && Stopwatch.GetTimestamp() - loopStart < runFor)
            {
                gui.UploadPainted();
                startup.PresentSplash();
                pacer.Wait();
            }
            var presenter = new WindowPresenter();
            var shownSplash = true;
            var frameStart = Stopwatch.GetTimestamp();
            var frameTime = 0f;
            var recorded = 0;
            var letterbox = opened;
            long meshesDrawn = 0;
            var worldPictures = 0;
            var rescaled = new ScaleChangeFrames();
            var frameStep = _engine.Settings.Get(SettingsCatalog.FrameStep);
            var frameLogFile = _engine.Settings.Get(SettingsCatalog.FrameLog);
            var frameLog = frameLogFile.Length > 0 ? new FrameLog() : null;
            // The start-up's painting may have ended during the splash, before the loop could see it end.
            var collectPainted = gui.TexturesReady;
            var collectedAt = float.NaN;

            while (!Raylib.WindowShouldClose() && !_engine.Display.QuitRequested)
            {
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                letterbox = Letterbox.OfWindow(VirtualWidth, VirtualHeight);
                input.Update(frameTime, letterbox);
                // Unfocused or minimised: the game is in the background, and a running race pauses.
                var minimised = Raylib.IsWindowMinimized();
                _engine.IsActive = Raylib.IsWindowFocused() && !minimised;

                var tickStart = Stopwatch.GetTimestamp();
                _engine.Tick(frameTime);
                services.Update(frameTime);
                window.Update(frameTime);
                player.Update();
                access.KeepChanges(keep);
                keeper.Update(frameTime);
                var tickEnd = Stopwatch.GetTimestamp();

                sound.Play(_engine.Audio);
                if (minimised)
                {
                    // Nothing can be seen: no drawing, and a slow beat of the window's events until it is back.
                    Raylib.PollInputEvents();
                    Thread.Sleep(MinimisedPollMilliseconds);
                    var then = Stopwatch.GetTimestamp();
                    frameTime = MathF.Min((float)(then - frameStart) / Stopwatch.Frequency, MaxFrameTime);
                    frameStart = then;
                    if (then - loopStart >= runFor) break;
                    continue;
                }
                pacer.Apply(_engine.Display, _engine.Time.targetFrameRate, frameTime);

                var worldStart = Stopwatch.GetTimestamp();
                var painting = !gui.TexturesReady;
                gui.UploadPainted();
                world.PictureSize = (letterbox.PixelWidth, letterbox.PixelHeight);
                // Once after the start-up's painting and once after each change of scale: a texture first drawn later
                // (the damage flash at the first hit) is painted at the window's scale too, and its little garbage is
                // not worth a full collection in the middle of a race.
                collectPainted |= painting && gui.TexturesReady && letterbox.Scale != collectedAt;
                world.Render();
                if (!world.KeptLastPicture && world.DrawnLastFrame > 0 && world.LastPicture is { } drawn)
                {
                    meshesDrawn += drawn.Items.Length;
                    worldPictures++;
                }
                screen.Compose(letterbox, world, gui, _engine.Gui.Commands, services, out var guiStart);
                var guiEnd = Stopwatch.GetTimestamp();

                if (_options.Record is { } folder
                    && !screen.SavePng(Path.Combine(folder, $"{++recorded:D5}.png"), _engine.Log, "a recorded frame"))
                {
                    exitCode = 1;
                    break;
                }

                var splash = startup.SplashInsteadOfGame(services.MovieAwaitingFirstFrame);
                var kept = !splash && !shownSplash && screen.Kept;
                long workEnd;
                var presented = presenter.MustPresent(kept, WindowPresenter.WindowShape.Now(), frameTime);
                if (presented)
                {
                    Raylib.BeginDrawing();
                    if (splash) StartupSplash.Draw(letterbox);
                    else screen.Present(letterbox);
                    workEnd = Stopwatch.GetTimestamp();
                    WindowPresenter.Swap();
                    shownSplash = splash;
                    if (Startup.FramePresented(splash ? null : _engine.Scenes.ActiveScene))
                        _engine.Log.Info($"Start-up done: the game's first frame ({_engine.Scenes.ActiveScene}) {Startup.Now:0.000} s after the process started.");
                }
                else
                {
                    workEnd = Stopwatch.GetTimestamp();
                }
                if (frameLog is not null)
                {
                    var picture = world.HasCamera ? world.LastPicture : null;
                    frameLog.Add(new FrameRecord(frameTime, world.DrewPicture, world.DrewPicture ? picture!.Count : 0,
                        !screen.Kept, screen.Kept ? 0 : _engine.Gui.Commands.Count, presented,
                        FrameRecord.DigestOf(picture, _engine.Gui.Commands)));
                }
                if (collectPainted)
                {
                    collectPainted = false;
                    collectedAt = letterbox.Scale;
                    CollectPaintingGarbage();
                }
                // Input is read right after the wait, so that the next frame answers it with as little delay as it can.
                pacer.Wait(presented);
                Raylib.PollInputEvents();

                var now = Stopwatch.GetTimestamp();
                var interval = now - frameStart;
                Stats?.Add(Ms(tickEnd - tickStart), Ms(guiStart - worldStart), Ms(guiEnd - guiStart), Ms(workEnd - frameStart),
                    Ms(interval), GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                rescaled.Add(letterbox.Scale, gui.TexturesReady, Ms(workEnd - frameStart), Ms(interval));
                frameStart = now;
                // A recording steps the game evenly, however long saving a frame takes; so does a bench's fixed step.
                frameTime = _options.Record is not null ? RecordFrameTime
                    : frameStep > 0f ? frameStep
                    : MathF.Min((float)interval / Stopwatch.Frequency, MaxFrameTime);
                if (now - loopStart >= runFor) break;
            }

            if (_options.Screenshot is { } file && !screen.SavePng(file, _engine.Log, "the screenshot")) exitCode = 1;
            if (_options.ScreenshotWindow is { } whole && !screen.SaveWindowPng(letterbox, whole, _engine.Log, "the window's screenshot")) exitCode = 1;
            if (frameLog is not null) WriteFrameLog(frameLog, frameLogFile);
            if (_options.Stats)
            {
                _engine.Log.Info(sound.Available
                    ? $"Sound: {sound.Played} plays of {sound.Uploaded} clips; the limiter's lowest gain {MixLimiter.LowestGain:0.00}."
                    : "Sound: none (no audio device).");
                var (readied, readiedMs) = world.ReadiedWithScenes;
                var (late, lateMs) = world.UploadedAtFirstDraw;
                _engine.Log.Info($"World: {readied} meshes readied with their scenes in {readiedMs:0.0} ms, {late} uploaded at their first draw in {lateMs:0.0} ms; "
                    + $"{(worldPictures == 0 ? 0 : (double)meshesDrawn / worldPictures):0.0} meshes drawn a picture over {worldPictures} pictures.");
                var (presented, keptOnScreen) = presenter.Counts;
                _engine.Log.Info($"Window: {presented} frames presented, {keptOnScreen} kept on screen without presenting.");
                if (rescaled.Format() is { } repaints) _engine.Log.Info(repaints);
                Memory = MemoryFigures.Format();
            }
        }
        finally
        {
            services.Dispose();
            gui.Dispose();
        }
        return exitCode;
    }

    /// <summary>
    /// Once the textures being painted are all on the GPU (the start-up's, and those painted again at a new scale): a
    /// full, compacting collection that gives the system back the memory their painting left behind, which the game
    /// allocates too little afterwards ever to reuse. It runs after the frame is presented, in the time the frame would
    /// have waited.
    /// </summary>
    private void CollectPaintingGarbage()
    {
        var started = Stopwatch.GetTimestamp();
        var before = Environment.WorkingSet;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _engine.Log.Info($"Memory: the painting's garbage collected in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms, "
            + $"{(before - Environment.WorkingSet) / (1024.0 * 1024.0):0} MiB given back.");
    }

    private void WriteFrameLog(FrameLog log, string file)
    {
        try
        {
            log.Write(file);
            _engine.Log.Info($"Frame log: {log.Frames.Count} frames written to {Path.GetFullPath(file)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _engine.Log.Error($"Could not write the frame log {file}: {e.Message}");
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
