/*
 * Keeps models in a dictionary keyed by their own case-sensitive names.
 */
namespace Brumora.Platform.Content;

/// <summary>The models that renderers refer to by name.</summary>
public sealed class ModelCatalog
{
    private readonly Dictionary<string, ModelDefinition> _models = new(StringComparer.Ordinal);

    public IEnumerable<ModelDefinition> All => _models.Values;

    /// <summary>
    /// An equal name replaces the earlier model.
    /// </summary>
    public void Add(ModelDefinition model) => _models[model.Name] = model;

    /// <summary>
    /// On false, model is null despite its type.
    /// </summary>
    public bool TryGet(string name, out ModelDefinition model) => _models.TryGetValue(name, out model!);

    public bool Contains(string name) => _models.ContainsKey(name);
}
