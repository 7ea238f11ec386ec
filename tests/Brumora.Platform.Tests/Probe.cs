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

    public int Starts;
    public int Updates;
    public int GuiPasses;

    public GuiContext Gui => GUI;

    public Routine Run(IEnumerator<Wait> routine, string name = "Run") => StartRoutine(routine, name);

    protected internal override void Start()
    {
        Starts++;
        OnStart?.Invoke(this);
    }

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
