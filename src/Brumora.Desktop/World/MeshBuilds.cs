using System.Collections.Concurrent;
using Brumora.Platform.Content;

namespace Brumora.Desktop.World;

/// <summary>
/// The CPU half of getting a model on screen: its part list (thinned for a quality level) turned into triangles.
/// Builds asked for ahead run on the thread pool; <see cref="Take"/> hands a build over once, on the main thread,
/// waiting only for what is still being built (or building it there and then), so the triangles are kept no
/// longer than until their upload.
/// </summary>
public sealed class MeshBuilds
{
    private readonly ConcurrentDictionary<Variant, Lazy<Built>> _pending = new();

    /// <summary>A model at a share of its scenery props and effect particles (1 where it has none).</summary>
    public readonly record struct Variant(ModelDefinition Model, float Scenery, float Particles)
    {
        public static Variant Of(ModelDefinition model, float scenery, float particles) =>
            new(model, ModelThinning.HasScenery(model) ? scenery : 1f, ModelThinning.HasParticles(model) ? particles : 1f);

        public bool IsFull => Scenery >= 1f && Particles >= 1f;
    }

    public readonly record struct Built(MeshData Opaque, MeshData Transparent);

    /// <summary>Builds in the background whatever of <paramref name="variants"/> is not built or being built yet.</summary>
    public void Prefetch(IEnumerable<Variant> variants)
    {
        foreach (var v in variants)
        {
            var fresh = new Lazy<Built>(() => Build(v), LazyThreadSafetyMode.ExecutionAndPublication);
            if (_pending.TryAdd(v, fresh)) ThreadPool.UnsafeQueueUserWorkItem(static lazy => _ = lazy.Value, fresh, preferLocal: false);
        }
    }

    /// <summary>The triangles of <paramref name="variant"/>: the prefetched build (awaited if still running) or a new one.</summary>
    public Built Take(Variant variant) =>
        _pending.TryRemove(variant, out var lazy) ? lazy.Value : Build(variant);

    /// <summary>How many builds wait to be taken.</summary>
    public int Pending => _pending.Count;

    public static Built Build(Variant v)
    {
        var definition = v.IsFull ? v.Model : ModelThinning.Thin(v.Model, v.Scenery, v.Particles);
        var (opaque, transparent) = ModelMeshBuilder.Build(definition);
        return new Built(opaque, transparent);
    }
}
