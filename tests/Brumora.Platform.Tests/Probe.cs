using Brumora.Platform.Gui;
using Brumora.Platform.Scene;
using Brumora.Platform.Timing;

namespace Brumora.Platform.Tests;

/// <summary>A behaviour whose callbacks are set by the test that uses it.</summary>
internal sealed class Probe : Behaviour
{
    public Action<Probe>? OnStart;
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnFixedUpdate;
    public Action<Probe>? OnGui;
    public Action<Probe, Collider>? OnTrigger;

    /// <summary>A plain field, to see that clones copy fields.</summary>
    public int Number { get; set; }

    public int Updates;
    public int GuiPasses;

    public GuiContext Gui => GUI;

    public Routine Run(IEnumerator<Wait> routine, string name = "Run") => StartRoutine(routine, name);

    /// <summary>Frame numbers at which <see cref="Ticks"/> routines stepped, with their label.</summary>
    public List<(string Label, long Frame)> TickLog { get; } = new();

    /// <summary>Starts <see cref="Ticks"/> as game code does, so that it is known by that name.</summary>
    public Routine StartTicks(string label, float every, int count) => StartRoutine(Ticks(label, every, count));

    private IEnumerator<Wait> Ticks(string label, float every, int count)
    {
        for (var i = 0; i < count; i++)
        {
            TickLog.Add((label, Time.frameCount));
            yield return Wait.ForSeconds(every);
        }
    }

    protected internal override void Start() => OnStart?.Invoke(this);

    protected internal override void Update()
    {
        Updates++;
        OnUpdate?.Invoke(this);
    }

    protected internal override void FixedUpdate() => OnFixedUpdate?.Invoke(this);

    protected internal override void OnGUI()
    {
        GuiPasses++;
        OnGui?.Invoke(this);
    }

    protected internal override void OnTriggerEnter(Collider other) => OnTrigger?.Invoke(this, other);
}
