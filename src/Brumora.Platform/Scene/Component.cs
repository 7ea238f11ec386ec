namespace Brumora.Platform.Scene;

/// <summary>Something attached to a scene object. Cloning copies a component field by field.</summary>
public abstract class Component
{
    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public Engine engine => gameObject.engine;

    internal void Bind(GameObject owner) => gameObject = owner;

    internal Component CloneFor(GameObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObject = null!;
        // A clone of a running object is new to the scene: it gets its own Start.
        if (copy is Behaviour behaviour) behaviour.Started = false;
        copy.OnCloned();
        owner.AddClonedComponent(copy);
        return copy;
    }

    /// <summary>Lets a component give its clone fresh copies of mutable state it must not share.</summary>
    protected virtual void OnCloned() { }
}
