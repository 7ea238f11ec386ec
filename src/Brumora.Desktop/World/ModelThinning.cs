using Brumora.Platform.Content;

namespace Brumora.Desktop.World;

/// <summary>
/// The reduced variants of a model for lower quality levels (its levels of detail): every prop or particle group is
/// kept or left out whole, and the kept ones are spread evenly along the order they were built in (a quarter keeps
/// the 1st, 5th, 9th ...), so a thinned road segment still has scenery along its whole length.
/// </summary>
public static class ModelThinning
{
    public static bool HasScenery(ModelDefinition model) => Has(model, PartFlags.Scenery);

    public static bool HasParticles(ModelDefinition model) => Has(model, PartFlags.Particle);

    /// <summary>
    /// The model with only <paramref name="sceneryDensity"/> of its scenery props and <paramref name="particles"/>
    /// of its particles (fractions 0..1); the parts that are neither always stay, in their order.
    /// </summary>
    public static ModelDefinition Thin(ModelDefinition model, float sceneryDensity, float particles)
    {
        var kept = new List<ModelPart>(model.Parts.Count);
        var scenery = new GroupCounter(sceneryDensity);
        var particle = new GroupCounter(particles);
        foreach (var part in model.Parts)
        {
            var keep = (part.Flags & PartFlags.Scenery) != 0 ? scenery.Keeps(part.Group)
                : (part.Flags & PartFlags.Particle) != 0 ? particle.Keeps(part.Group)
                : true;
            if (keep) kept.Add(part);
        }
        return new ModelDefinition(model.Name, kept);
    }

    /// <summary>Whether the group at <paramref name="index"/> (0-based, in build order) stays at this fraction.</summary>
    public static bool Keeps(int index, float fraction)
    {
        if (!(fraction > 0f)) return false;
        if (fraction >= 1f) return true;
        // Group i stays when the running count of kept groups, ceil(n * fraction), steps up at it.
        const double slack = 1e-6;
        return Math.Ceiling((index + 1) * (double)fraction - slack) > Math.Ceiling(index * (double)fraction - slack);
    }

    private static bool Has(ModelDefinition model, PartFlags kind)
    {
        foreach (var part in model.Parts)
            if ((part.Flags & kind) != 0) return true;
        return false;
    }

    /// <summary>Numbers the groups of one kind as they first appear and remembers each one's verdict.</summary>
    private sealed class GroupCounter(float fraction)
    {
        private readonly Dictionary<int, bool> _verdicts = new();

        public bool Keeps(int group)
        {
            if (_verdicts.TryGetValue(group, out var keep)) return keep;
            keep = ModelThinning.Keeps(_verdicts.Count, fraction);
            _verdicts[group] = keep;
            return keep;
        }
    }
}
