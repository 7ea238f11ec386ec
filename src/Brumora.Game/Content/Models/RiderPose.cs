using System.Numerics;
using Brumora.Platform;

namespace Brumora.Game.Content.Models;

/// <summary>
/// Where a rider's joints sit on a bike (right side; the left is mirrored) and what the rider wears.
/// Hip and Shoulder are centre-line points.
/// </summary>
internal sealed record RiderPose(
    Vector3 Hip,
    Vector3 Shoulder,
    Vector3 Hand,
    Vector3 Knee,
    Vector3 Foot,
    Color Jacket,
    Color Trousers,
    Color Accent,
    Color Helmet,
    Color HelmetStripe)
{
    /// <summary>An off-road helmet with a peak over the visor.</summary>
    public bool Peak { get; init; }

    public float HelmetSize { get; init; } = 0.25f;

    public Color Visor { get; init; } = Color.Hex(0x1C2733);
    public Color Gloves { get; init; } = Color.Hex(0x1E1E22);
    public Color Boots { get; init; } = Color.Hex(0x23201E);
}
