using Brumora.Platform;
using Brumora.Platform.Scene;

namespace Brumora.Desktop.World;

/// <summary>The model names a loaded scene may draw: its renderers' and those of its templates and their children.</summary>
public static class SceneModels
{
    /// <summary>Adds each name once to <paramref name="into"/>, in the order first met.</summary>
    public static void Collect(Engine engine, List<string> into)
    {
        var renderers = engine.Renderers;
        for (var i = 0; i < renderers.Count; i++) Add(into, renderers[i].Model);
        var templates = engine.Templates;
        for (var i = 0; i < templates.Count; i++) AddTree(templates[i], into);
    }

    private static void AddTree(GameObject obj, List<string> into)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Renderer r) Add(into, r.Model);
        var children = obj.transform.children;
        for (var i = 0; i < children.Count; i++) AddTree(children[i].gameObject, into);
    }

    private static void Add(List<string> into, string name)
    {
        if (name.Length > 0 && !into.Contains(name)) into.Add(name);
    }
}
