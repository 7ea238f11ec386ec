using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Desktop.Host;

/// <summary>
/// Shows the input the host feeds: moves sideways with the tilt and with the horizontal mouse axis, and rises
/// while a finger is down.
/// </summary>
public sealed class HostCheckMarker : Behaviour
{
    private float _mouse;

    public Vector3 Home { get; set; }

    protected override void Update()
    {
        _mouse = Math.Clamp(_mouse + Input.GetAxis("Mouse X"), -2f, 2f);
        var lift = Input.touchCount > 0 ? 1.2f : 0f;
        transform.position = Home + new Vector3(Input.acceleration.X * 1.5f + _mouse, lift, 0);
    }
}
