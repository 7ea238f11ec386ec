using Brumora.Platform.Net;
using Brumora.Platform.Scene;

namespace Brumora.Platform.Timing;

/// <summary>A running timed routine. It belongs to the behaviour that started it and ends with it.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body, string name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public Behaviour Owner { get; }
    public string Name { get; }
    public bool IsFinished { get; internal set; }

    internal IEnumerator<Wait> Body { get; }
    internal double ResumeAt { get; set; }
    internal long WaitFrame { get; set; }
    internal Download? Download { get; set; }
    internal Task? Task { get; set; }

    public void Stop() => IsFinished = true;

    public override string ToString() => $"{Name} on {Owner.gameObject.name}{(IsFinished ? " (finished)" : "")}";
}
