namespace Brumora.Platform.Scene;

/// <summary>
/// Scenes by name. Loading one takes effect at the start of the next frame: the current scene's objects and their
/// routines end (except objects kept across loads) and the named scene's builder fills the engine anew.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Engine>> _builders = new(StringComparer.Ordinal);

    public string? ActiveScene { get; internal set; }
    public string? PendingLoad { get; private set; }

    /// <summary>How many loads have been applied since the engine started.</summary>
    public int LoadCount { get; internal set; }

    public IEnumerable<string> Names => _builders.Keys;

    public void Register(string name, Action<Engine> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        PendingLoad = name;
    }

    internal Action<Engine>? TakePending(out string? name)
    {
        name = PendingLoad;
        PendingLoad = null;
        return name is null ? null : _builders[name];
    }
}
