using System.Numerics;

namespace Brumora.Platform.Scene;

/// <summary>
/// A named, tagged object with a transform and components. Objects either live in the engine's scene or are
/// templates (outside the scene, never updated or drawn) that scripts clone.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private static int s_nextId;

    internal GameObject(Engine engine, string name, bool isTemplate)
    {
        this.engine = engine;
        this.name = name;
        IsTemplate = isTemplate;
        Id = Interlocked.Increment(ref s_nextId);
        transform = new Transform(this);
    }

    public Engine engine { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public int Id { get; }

    /// <summary>A template stands outside the scene: it is never updated, drawn or found by lookups.</summary>
    public bool IsTemplate { get; }

    /// <summary>False once the object has been destroyed (and always for a null reference, see <see cref="Exists"/>).</summary>
    public bool IsAlive { get; internal set; } = true;

    internal bool DestroyPending { get; set; }
    internal bool InScene { get; set; }
    internal bool KeepOnLoad { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public static bool Exists(GameObject? obj) => obj is not null && obj.IsAlive;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.gameObject is not null) throw new InvalidOperationException("Component already belongs to an object.");
        c.Bind(this);
        _components.Add(c);
        if (InScene && IsAlive) engine.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>Depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t) into.Add(t);
        // Indexing, not foreach: an enumerator through the interface is an allocation per call, and fades call this every frame.
        var children = transform.children;
        for (var i = 0; i < children.Count; i++) children[i].gameObject.GetComponentsInChildren(into);
    }

    public Renderer? renderer => GetComponent<Renderer>();

    /// <summary>Makes a child object of the same kind (template or scene) under this one.</summary>
    public GameObject AddChild(string childName, Vector3 localPosition = default)
    {
        var child = new GameObject(engine, childName, IsTemplate);
        child.transform.SetParent(transform, keepWorld: false);
        child.transform.localPosition = localPosition;
        if (!IsTemplate) engine.AdoptIntoScene(child);
        return child;
    }

    internal void AddClonedComponent(Component c)
    {
        c.Bind(this);
        _components.Add(c);
    }

    public override string ToString() => $"{name} [{tag}]{(IsAlive ? "" : " (destroyed)")}";
}
