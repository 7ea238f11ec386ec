using System.Numerics;
using Brumora.Platform.Input;

namespace Brumora.Platform.Tests;

/// <summary>An engine driven frame by frame with a fixed frame time, as the tests need it.</summary>
internal sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameTime = 1f / 30, string? dataDirectory = null)
    {
        FrameTime = frameTime;
        Engine = new Engine(new EngineOptions { DataDirectory = dataDirectory, Seed = 1, LogToStandardError = false });
    }

    public Engine Engine { get; }
    public float FrameTime { get; set; }
    public InputState Input => Engine.Input;
    public long Frame => Engine.Time.frameCount;

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Tick(FrameTime);
    }

    /// <summary>Ticks the whole number of frames nearest to <paramref name="seconds"/>.</summary>
    public void TickFor(float seconds) => Tick((int)MathF.Round(seconds / FrameTime));

    /// <summary>Ticks until <paramref name="done"/> holds, letting background work (downloads) proceed in between.</summary>
    public void TickUntilReal(Func<bool> done)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > limit) Assert.Fail("not done after 20 s of wall-clock time");
            Tick();
            Thread.Sleep(1);
        }
    }

    public Probe Add(string name, Vector3 position = default) => Add(Engine, name, position);

    public static Probe Add(Engine engine, string name, Vector3 position = default) =>
        engine.CreateObject(name, position).AddComponent<Probe>();

    public void Dispose() => Engine.Dispose();
}
