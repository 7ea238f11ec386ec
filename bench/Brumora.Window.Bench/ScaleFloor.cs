using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brumora.Desktop.Gui;
using Brumora.Desktop.Host;
using Brumora.Desktop.World;
using Brumora.Game;
using Brumora.Game.Scenes;
using Brumora.Platform;
using Brumora.Platform.Storage;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Brumora.Window.Bench;

/// <summary>
/// What the race's frame work at a large screen's pixels is measured against (see ScaleModes), run as a process of its
/// own: a bare loop that cycles through a race's pictures with nothing of the game around it. The 480 x 800 window's
/// floor replays the game's own frames instead (Floors.ReplayLoop).
/// </summary>
public static class ScaleFloor
{
    private const int Width = Floors.Width;
    private const int Height = Floors.Height;

    /// <summary>
    /// The meshes a race draws at quality level <paramref name="quality"/>, at 30 frames a second into render
    /// textures of the level's size and onto the window, with the HUD's last recorded draw commands. The race is played
    /// headless first and its pictures taken every 0.2 s of play; the loop cycles through them. What it leaves out
    /// is all the game adds: input, the engine's frame and GUI pass, culling, sound, pacing, the side bars.
    /// <paramref name="fullScreen"/>: in borderless full screen, everything at the picture's pixel size there.
    /// </summary>
    public static unsafe void BareLoop(int quality, double seconds, bool fullScreen = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "floor");
        Raylib.SetTargetFPS(30);
        if (fullScreen) FullScreen();
        var box = Letterbox.OfWindow(Width, Height);

        GameState.ResetToProgramStart();
        using var engine = new Engine(new EngineOptions { Seed = 1, LogToStandardError = false });
        engine.Settings.Set(SettingsCatalog.ProbeUrl, "http://127.0.0.1:9/");
        engine.Settings.Set(SettingsCatalog.AdsEnabled, "false");
        engine.Settings.Set(SettingsCatalog.EndlessRun, "true");
        BrumoraGame.Install(engine);
        engine.Display.SetQualityLevel(quality);
        engine.Scenes.LoadScene(SceneNames.Race);

        var world = new WorldRenderer(engine, box.PixelWidth, box.PixelHeight);
        var gui = new GuiRenderer(engine, box.Scale);
        const float frame = 1f / 30f;
        for (var i = 0; i < 90; i++) engine.Tick(frame);
        var pictures = new List<(Floors.Picture World, Floors.Environment Sky)>();
        for (var k = 0; k < 30; k++)
        {
            for (var i = 0; i < 6; i++) engine.Tick(frame);
            world.Render();
            if (world.LastPicture is { } p) pictures.Add((Floors.Picture.Of(p), Floors.Environment.Of(engine.Environment)));
        }
        var virtualScreen = Raylib.LoadRenderTexture(box.PixelWidth, box.PixelHeight);
        var hud = engine.Gui.Commands.ToArray();
        // The HUD's textures painted for the picture's scale before anything is timed.
        do
        {
            gui.UploadPainted();
            Raylib.BeginTextureMode(virtualScreen);
            gui.Draw(hud);
            Raylib.EndTextureMode();
        }
        while (!gui.TexturesReady);

        var settings = pictures[0].World.Settings;
        var target = Raylib.LoadRenderTexture(settings.TargetWidth, settings.TargetHeight);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var shader = new WorldShader();
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;

        var work = new List<double>();
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var n = 0;
        while (!Raylib.WindowShouldClose() && Stopwatch.GetTimestamp() < end)
        {
            var start = Stopwatch.GetTimestamp();
            var (picture, sky) = pictures[n++ % pictures.Count];
            Raylib.BeginTextureMode(target);
            Floors.DrawWorld(picture, sky, material, shader, target.Texture.Width, target.Texture.Height);
            Raylib.EndTextureMode();

            Raylib.BeginTextureMode(virtualScreen);
            OpaqueBlit.Draw(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), new Rectangle(0, 0, box.PixelWidth, box.PixelHeight));
            gui.Draw(hud);
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            OpaqueBlit.Draw(virtualScreen.Texture, new Rectangle(0, 0, box.PixelWidth, -box.PixelHeight), new Rectangle(box.X, box.Y, box.PixelWidth, box.PixelHeight));
            work.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
            Raylib.EndDrawing();
        }
        work.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"floor frame work median {work[work.Count / 2]:0.000} ms over {work.Count} frames, {pictures.Sum(p => p.World.Opaque.Length + p.World.Translucent.Length) / (double)pictures.Count:0.0} meshes a picture"));

        Raylib.MemFree(material.Maps);
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadRenderTexture(virtualScreen);
        gui.Dispose();
        shader.Dispose();
        world.Dispose();   // GL objects go before the window and its context
        Raylib.CloseWindow();
    }

    /// <summary>Goes to borderless full screen and waits until the window has taken the monitor's size.</summary>
    public static void FullScreen()
    {
        Raylib.ToggleBorderlessWindowed();
        var monitor = Raylib.GetCurrentMonitor();
        for (var i = 0; i < 120 && (Raylib.GetScreenWidth() != Raylib.GetMonitorWidth(monitor) || Raylib.GetScreenHeight() != Raylib.GetMonitorHeight(monitor)); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
    }
}
