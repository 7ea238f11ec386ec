using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Desktop.Host;

/// <summary>Shows the input the host feeds: moves sideways with the tilt and rises while a finger is down.</summary>
public sealed class HostCheckMarker : Behaviour
{
    public Vector3 Home { get; set; }

    protected override void Update()
    {
        var lift = Input.touchCount > 0 ? 1.2f : 0f;
        transform.position = Home + new Vector3(Input.acceleration.X * 1.5f, lift, 0);
    }
}
