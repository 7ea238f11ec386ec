using System.Numerics;
using Brumora.Game;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Platform;
using Brumora.Platform.Storage;

namespace Brumora.Bench;

/// <summary>A headless race at 30 frames per second, in one of the measured set-ups.</summary>
public sealed class RaceRun : IDisposable
{
    public const float Frame = 1f / 30f;
    public const int FramesPerSecond = 30;

    private readonly bool _busy;
    private long _frame;

    private RaceRun(Engine engine, bool busy)
    {
        Engine = engine;
        _busy = busy;
    }

    public Engine Engine { get; }

    /// <summary>
    /// Steady: the bike rides the looping road and the race's routines run, but nothing is put on the road.
    /// Busy: transformer and magnet always on, the finger held, the bike weaving over all lanes, and four traffic
    /// routines instead of one, so that the road is full of patterns, coins, smashes and their effects.
    /// With <paramref name="keepTemplates"/> a steady race keeps its templates (for cloning them by hand).
    /// </summary>
    public static RaceRun Start(bool busy, int seed = 1, bool keepTemplates = false)
    {
        GameState.ResetToProgramStart();
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStandardError = false });
        // Nothing answers there: the probe fails at once and the race goes on offline.
        engine.Settings.Set(SettingsCatalog.ProbeUrl, "http://127.0.0.1:9/");
        BrumoraGame.Install(engine);
        engine.Prefs.SetInt(PrefKeys.CarSelected, 4);
        engine.Scenes.LoadScene(SceneNames.Race);
        engine.Tick(Frame);

        var controller = engine.FindBehaviour<CoreGame>()!;
        if (busy)
        {
            engine.Input.FingerDown(0);
            for (var i = 0; i < 3; i++) engine.Routines.Start(controller, controller.createCar(), nameof(CoreGame.createCar));
        }
        else if (!keepTemplates)
        {
            controller.Car2 = controller.car1 = controller.truck1 = controller.jeep1 = controller.pickup1 = null;
            controller.Coins = controller.Transformer_Prefab = controller.Magnet_Prefab = null;
        }
        return new RaceRun(engine, busy);
    }

    public void Tick()
    {
        if (_busy)
        {
            CoreGame.istransformer = true;
            CoreGame.ismagnet = true;
            CoreGame.health = 3;
            GUIManager.islosed = false;
            Engine.Input.acceleration = new Vector3(MathF.Sin(_frame * 0.05f), 0, 0);
        }
        _frame++;
        Engine.Tick(Frame);
    }

    public void Run(float seconds)
    {
        var frames = (int)(seconds * FramesPerSecond);
        for (var i = 0; i < frames; i++) Tick();
    }

    public void Dispose() => Engine.Dispose();
}
