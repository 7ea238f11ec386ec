namespace Brumora.Platform.Scene;

/// <summary>Draws a model of the content catalogue at the object's transform. The engine only describes; hosts draw.</summary>
public sealed class Renderer : Component
{
    public Renderer() { }

    public Renderer(string model, Color? tint = null)
    {
        Model = model;
        if (tint is { } t) Tint = t;
    }

    public string Model { get; set; } = "";
    public bool enabled { get; set; } = true;

    /// <summary>Multiplies the model's colours; its alpha is the object's transparency (fades change it).</summary>
    public Color Tint { get; set; } = Color.White;

    public float Alpha
    {
        get => Tint.a;
        set => Tint = Tint.WithAlpha(value);
    }
}
