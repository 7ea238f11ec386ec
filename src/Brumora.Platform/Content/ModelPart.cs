using System.Numerics;

namespace Brumora.Platform.Content;

/// <summary>One primitive of a model.</summary>
/// <param name="Shape">The primitive.</param>
/// <param name="Offset">Its centre, from the model's origin.</param>
/// <param name="Size">Its extent along each axis.</param>
/// <param name="Color">Its colour.</param>
/// <param name="Rotation">Euler rotation in degrees.</param>
/// <param name="Flags">What kind of part it is.</param>
/// <param name="Group">
/// Ties the parts of one <see cref="PartFlags.Scenery"/> prop or <see cref="PartFlags.Particle"/> together, so that
/// a thinned-out model leaves the whole prop out and never half a tree; numbered in the order the props are built.
/// </param>
public sealed record ModelPart(PartShape Shape, Vector3 Offset, Vector3 Size, Color Color, Vector3 Rotation = default,
    PartFlags Flags = PartFlags.None, int Group = 0);
