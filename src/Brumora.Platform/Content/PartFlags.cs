namespace Brumora.Platform.Content;

[Flags]
public enum PartFlags
{
    None = 0,

    /// <summary>Not lit by the sun: drawn in its own colour (lamps, flames, glowing pickups).</summary>
    Unlit = 1,

    /// <summary>Drawn see-through with the part's alpha (blob shadows, glass, water).</summary>
    Transparent = 2,
}
