using System.Diagnostics;
using System.Globalization;
using Brumora.Desktop.Gui;
using Brumora.Desktop.Host;
using Brumora.Desktop.Services;
using Brumora.Desktop.World;
using Brumora.Game;
using Brumora.Game.Scenes;
using Brumora.Platform;
using Brumora.Platform.Gui;
using Brumora.Platform.Storage;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Brumora.Window.Bench;

/// <summary>
/// What a race's frame work is measured against, run as a process of its own: a bare loop that draws, frame by
/// frame, what the game drew in the same frame of the same race, with nothing of the game around it. (The bare
/// windows are bench/Brumora.Window.Floor.)
/// </summary>
public static class Floors
{
    public const int Width = 480;
    public const int Height = 800;

    /// <summary>The settings the game and the replay both run the race with, so that both play the same race.</summary>
    public static readonly (string Key, string Value)[] RaceSettings =
    [
        (SettingsCatalog.EndlessRun.Key, "true"),
        (SettingsCatalog.AdsEnabled.Key, "false"),
        // Answered at once and the same way on both sides (nothing listens there).
        (SettingsCatalog.ProbeUrl.Key, "http://127.0.0.1:9/"),
    ];

    /// <summary>
    /// The frames of a race at quality level <paramref name="quality"/>, each stepping <paramref name="step"/> s of
    /// game time, replayed for <paramref name="seconds"/>. First, unmeasured, the race is played headless with the
    /// game's own renderers, which find out what each frame draws: the world's meshes after culling (or none, where the
    /// game keeps its picture), the GUI's commands (or none, where it keeps the composed screen) and whether the window
    /// is presented. Then it prints "floor ready" and waits for a line on standard input, and draws exactly that, frame
    /// after frame, paced like the game: the meshes with raylib's own calls and the world's shader into a render texture
    /// of the level's size, the GUI commands with the game's GUI renderer (the same textures and text), the picture into
    /// the window. What it leaves out is everything the game does besides: input, the engine's tick, culling and
    /// gathering, sound, deciding what is kept. It writes what it drew as the game's debug.frameLog does, to
    /// <paramref name="logFile"/>, and prints its median frame work.
    /// </summary>
    public static unsafe void ReplayLoop(int quality, double seconds, string step, string logFile)
    {
        var frameStep = float.Parse(step, CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "floor");
        Raylib.SetTargetFPS(0);
        var box = Letterbox.OfWindow(Width, Height);

        GameState.ResetToProgramStart();
        using var engine = new Engine(new EngineOptions { Seed = 1, LogToStandardError = false });
        foreach (var (key, value) in RaceSettings) engine.Settings.Set(key, value);
        BrumoraGame.Install(engine);
        engine.Display.SetQualityLevel(quality);
        engine.Scenes.LoadScene(SceneNames.Race);

        var world = new WorldRenderer(engine, box.PixelWidth, box.PixelHeight);
        var gui = new GuiRenderer(engine, box.Scale);
        while (!gui.TexturesReady)
        {
            gui.UploadPainted();
            Thread.Sleep(1);
        }
        // The game's bars are only drawn beside the picture, and the floor's window is the picture's size.
        var screen = new VirtualScreen(Width, Height, new SideBars(black: true));
        var frames = Record(engine, world, gui, screen, box, frameStep, seconds + 1);

        var settings = frames.First(f => f.World is not null).World!.Settings;
        var target = Raylib.LoadRenderTexture(settings.TargetWidth, settings.TargetHeight);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var shader = new WorldShader();
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        var clock = new FrameClock();

        Console.WriteLine("floor ready");
        Console.ReadLine();

        var work = new List<double>();
        var drawn = new FrameLog();
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        for (var n = 0; n < frames.Count && !Raylib.WindowShouldClose() && Stopwatch.GetTimestamp() < end; n++)
        {
            var start = Stopwatch.GetTimestamp();
            var f = frames[n];
            if (f.World is { } picture)
            {
                Raylib.BeginTextureMode(target);
                DrawWorld(picture, f.Environment, material, shader, target.Texture.Width, target.Texture.Height);
                Raylib.EndTextureMode();
            }
            if (f.Commands is { } commands)
            {
                Raylib.BeginTextureMode(screen.Target);
                if (f.HasCamera)
                    OpaqueBlit.Draw(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), new Rectangle(0, 0, box.PixelWidth, box.PixelHeight));
                else
                    Raylib.ClearBackground(WorldRenderer.ToRaylib(f.Environment.Clear));
                gui.Draw(commands);
                Raylib.EndTextureMode();
            }
            if (f.Record.Presented)
            {
                Raylib.BeginDrawing();
                screen.Present(box);   // the host's own copy into the window
                work.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
                WindowPresenter.Swap();
            }
            else
            {
                work.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
            }
            drawn.Add(f.Record);
            clock.Rate = f.Rate;
            clock.Wait(f.Record.Presented);
            Raylib.PollInputEvents();
        }
        drawn.Write(logFile);
        work.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"floor frame work median {work[work.Count / 2]:0.000} ms over {work.Count} frames"));

        Raylib.MemFree(material.Maps);
        Raylib.UnloadRenderTexture(target);
        screen.Dispose();
        gui.Dispose();
        shader.Dispose();
        world.Dispose();   // GL objects go before the window and its context
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Plays the race headless for as many frames as <paramref name="seconds"/> hold at their frame rate, deciding each
    /// frame's drawing the way the desktop host does, and keeps what each one draws.
    /// </summary>
    private static List<Frame> Record(Engine engine, WorldRenderer world, GuiRenderer gui, VirtualScreen screen, Letterbox box, float step, double seconds)
    {
        // Attached to nothing: in a race the platform services draw nothing, and they draw nothing here.
        var services = new DesktopPlatformServices();
        var presenter = new WindowPresenter();
        var refresh = new MonitorRefresh().Update(0, resized: false);
        var frames = new List<Frame>();
        for (var (i, covered) = (0, 0.0); covered < seconds; i++)
        {
            var frameTime = i == 0 ? 0f : step;
            engine.Tick(frameTime);
            world.Render();
            screen.Compose(box, world, gui, engine.Gui.Commands, services, out _);
            // The window shows the game's first frame whatever it kept (the host's splash stood before it).
            var presented = presenter.MustPresent(i > 0 && screen.Kept, WindowPresenter.WindowShape.Now(), frameTime);
            var picture = world.HasCamera ? world.LastPicture : null;
            var record = new FrameRecord(frameTime, world.DrewPicture, world.DrewPicture ? picture!.Count : 0,
                !screen.Kept, screen.Kept ? 0 : engine.Gui.Commands.Count, presented, FrameRecord.DigestOf(picture, engine.Gui.Commands));
            frames.Add(new Frame(
                record,
                world.DrewPicture ? Picture.Of(picture!) : null,
                screen.Kept ? null : engine.Gui.Commands.ToArray(),
                world.HasCamera,
                Environment.Of(engine.Environment),
                FramePacing.FrameRate(engine.Time.targetFrameRate, engine.Display.vSyncCount, refresh)));
            covered += 1.0 / frames[^1].Rate;
        }
        return frames;
    }

    /// <summary>The world's picture as the world renderer draws it: sky, opaque meshes, then see-through ones far to near.</summary>
    internal static void DrawWorld(Picture picture, Environment environment, Material material, WorldShader shader, int width, int height)
    {
        var camera = picture.Camera;
        var horizon = WorldRenderer.ToRaylib(environment.SkyHorizon);
        Raylib.ClearBackground(horizon);
        var horizonY = (int)MathF.Round(camera.HorizonY(height));
        if (horizonY > 0)
            Raylib.DrawRectangleGradientV(0, 0, width, Math.Min(horizonY, height * 2), WorldRenderer.ToRaylib(environment.SkyTop), horizon);
        shader.SetFrame(camera.Position, environment.Scene, picture.Settings.FogStart, picture.Settings.FogEnd);
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(new Camera3D(camera.Position, camera.Target, camera.Up, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var d in picture.Opaque) DrawMesh(material, d);
        foreach (var d in picture.Translucent)
        {
            Rlgl.ColorMask(false, false, false, false);
            DrawMesh(material, d);
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthMask();
            DrawMesh(material, d);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    private static unsafe void DrawMesh(Material material, WorldFrame.DrawItem d)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = WorldRenderer.ToRaylib(d.Tint);
        Raylib.DrawMesh(d.Mesh, material, Desktop.World.WorldSpace.ToRaylib(d.Matrix));
    }

    /// <summary>
    /// One frame to replay: its record, the world's picture when the world was drawn, the GUI's commands when the
    /// screen was composed, the sky and fog, and the frame rate it was paced at.
    /// </summary>
    private sealed record Frame(FrameRecord Record, Picture? World, GuiCommand[]? Commands, bool HasCamera, Environment Environment, int Rate);

    /// <summary>A drawn picture of the world: its camera and settings, its opaque meshes, its see-through ones far to near.</summary>
    internal sealed record Picture(WorldCamera Camera, Desktop.World.WorldDrawSettings Settings, WorldFrame.DrawItem[] Opaque, WorldFrame.DrawItem[] Translucent)
    {
        public static Picture Of(WorldFrame shown)
        {
            var items = shown.Items.ToArray();
            return new Picture(shown.Camera, shown.Settings, items.Where(i => !i.Translucent).ToArray(),
                items.Where(i => i.Translucent).OrderByDescending(i => i.DistanceSquared).ToArray());
        }
    }

    /// <summary>A copy of the scene's sky, fog and light at the time.</summary>
    internal sealed record Environment(Platform.Scene.SceneEnvironment Scene)
    {
        public Platform.Color SkyTop => Scene.SkyTop;
        public Platform.Color SkyHorizon => Scene.SkyHorizon;
        public Platform.Color Clear => Scene.Clear;

        public static Environment Of(Platform.Scene.SceneEnvironment e) => new(new Platform.Scene.SceneEnvironment
        {
            SkyTop = e.SkyTop, SkyHorizon = e.SkyHorizon, FogColor = e.FogColor, FogStart = e.FogStart, FogEnd = e.FogEnd,
            SunDirection = e.SunDirection, SunColor = e.SunColor, Ambient = e.Ambient, Clear = e.Clear,
        });
    }
}
