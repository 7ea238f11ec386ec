namespace Brumora.Platform.Content;

[Flags]
public enum PartFlags
{
    None = 0,

    /// <summary>Not lit by the sun: drawn in its own colour (lamps, flames, glowing pickups).</summary>
    Unlit = 1,

    /// <summary>Drawn see-through with the part's alpha (blob shadows, glass, water).</summary>
    Transparent = 2,

    /// <summary>
    /// Part of a roadside prop (a building, tree, lamp, rock) that lower quality levels may leave out; the parts of
    /// one prop share a <see cref="ModelPart.Group"/>.
    /// </summary>
    Scenery = 4,

    /// <summary>Part of an effect's particle (a puff, a flame tongue, a spark) that lower quality levels may leave out.</summary>
    Particle = 8,
}
