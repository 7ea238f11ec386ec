using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Game.Garage;

/// <summary>Turns the showroom's turntable at the pace of the shown bike.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 10f;

    protected override void Update() => transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.deltaTime);
}
