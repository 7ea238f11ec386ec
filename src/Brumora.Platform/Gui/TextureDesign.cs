using System.Numerics;

namespace Brumora.Platform.Gui;

/// <summary>A GUI image described as shapes, painted in order onto a transparent canvas of the texture's size.</summary>
public sealed class TextureDesign
{
    public TextureDesign(params DesignShape[] shapes) => Shapes = shapes;

    public IReadOnlyList<DesignShape> Shapes { get; }
}

/// <summary>One element of a <see cref="TextureDesign"/>; coordinates in the texture's pixels, y downwards.</summary>
public abstract record DesignShape;

/// <summary>A rectangle, optionally rounded, filled with a vertical gradient, optionally outlined.</summary>
public sealed record FillRect(Rect Area, Color Top, Color Bottom, float Radius = 0, Color Outline = default, float OutlineWidth = 0) : DesignShape;

public sealed record FillEllipse(Rect Area, Color Fill, Color Outline = default, float OutlineWidth = 0) : DesignShape;

/// <summary>A convex polygon (points in order around it).</summary>
public sealed record FillPolygon(Vector2[] Points, Color Fill) : DesignShape;

public sealed record StrokeLine(Vector2 From, Vector2 To, float Width, Color Color) : DesignShape;

/// <summary>Part of a ring between two angles in degrees (0 = right, clockwise on screen).</summary>
public sealed record Ring(Vector2 Center, float InnerRadius, float OuterRadius, float StartDegrees, float EndDegrees, Color Color) : DesignShape;

/// <summary>Bold text placed in an area, with an optional outline.</summary>
public sealed record Caption(Rect Area, string Text, float Size, Color Fill, Color Outline = default, float OutlineWidth = 0, TextAnchor Align = TextAnchor.MiddleCenter) : DesignShape;
