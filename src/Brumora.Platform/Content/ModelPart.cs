using System.Numerics;

namespace Brumora.Platform.Content;

/// <summary>One primitive of a model: shape, centre offset, size, colour and Euler rotation in degrees.</summary>
public sealed record ModelPart(PartShape Shape, Vector3 Offset, Vector3 Size, Color Color, Vector3 Rotation = default, PartFlags Flags = PartFlags.None);
