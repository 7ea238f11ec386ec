namespace Brumora.Platform.Content;

/// <summary>A model made of primitive parts, in the object's own space (y up, front along the object's +z unless noted).</summary>
public sealed class ModelDefinition
{
    public ModelDefinition(string name, IReadOnlyList<ModelPart> parts)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Parts = parts;
    }

    public string Name { get; }
    public IReadOnlyList<ModelPart> Parts { get; }
}
