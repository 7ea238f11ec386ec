namespace Brumora.Platform.Content;

public enum PartShape
{
    /// <summary>A box of Size (x, y, z).</summary>
    Box,

    /// <summary>An upright cylinder: Size.X and Size.Z are the diameters, Size.Y the height.</summary>
    Cylinder,

    /// <summary>An ellipsoid of diameters Size.</summary>
    Sphere,

    /// <summary>An upright cone, base diameters Size.X/Size.Z, height Size.Y, tip up.</summary>
    Cone,

    /// <summary>A flat disc lying in the xz plane (blob shadows, coins seen from above).</summary>
    Disc,
}
