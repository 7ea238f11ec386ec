using System.Numerics;
using Brumora.Game;
using Brumora.Platform;
using Brumora.Platform.Scene;
using Brumora.Platform.Storage;

namespace Brumora.Game.Tests.Support;

/// <summary>A headless engine with the game installed, driven frame by frame at a fixed frame time.</summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 30f;

    public GameHarness(int seed = 1234, string? dataDirectory = null, Action<Engine>? configure = null)
    {
        GameState.ResetToProgramStart();
        Engine = new Engine(new EngineOptions { Seed = seed, DataDirectory = dataDirectory, LogToStandardError = false });
        // Nothing answers here, so the connectivity probe fails fast unless a test points it elsewhere.
        Engine.Settings.Set(SettingsCatalog.ProbeUrl, "http://127.0.0.1:9/");
        // Ads are off unless a test turns them on, so that no interstitial holds a race test still.
        Engine.Settings.Set(SettingsCatalog.AdsEnabled, "false");
        Engine.Audio.KeepHistory = true;
        configure?.Invoke(Engine);
        BrumoraGame.Install(Engine);
    }

    public Engine Engine { get; }

    /// <summary>Seconds of game time since the engine started.</summary>
    public float Time => Engine.Time.time;

    public GameHarness Load(string scene)
    {
        Engine.Scenes.LoadScene(scene);
        Tick();
        return this;
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more of game time have passed.</summary>
    public void Run(float seconds) => Tick((int)MathF.Round(seconds / Frame));

    /// <summary>Runs until the condition holds, at most <paramref name="maxSeconds"/>; false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        var frames = (int)(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Tick();
        }
        return condition();
    }

    public GameObject? Find(string name) => Engine.Find(name);
    public GameObject? FindWithTag(string tag) => Engine.FindWithTag(tag);

    public T Behaviour<T>() where T : Platform.Scene.Behaviour =>
        Engine.FindBehaviour<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public Vector3 PositionOf(string name) => (Find(name) ?? throw new InvalidOperationException(name)).transform.position;

    public void Dispose() => Engine.Dispose();
}
