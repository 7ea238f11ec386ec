using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Platform.Scene;

namespace Brumora.Game.World;

/// <summary>A traffic vehicle: drives towards the player unless paused, and goes once the camera is past it.</summary>
public sealed class CarControl : Behaviour
{
    private const float PassDistance = 5f;
    private const float Speed = 5f;

    protected override void FixedUpdate()
    {
        var cam = Find(RaceNames.MainCamera);
        // The removal takes effect at the end of the step, so this step still drives.
        if (cam is not null && cam.transform.position.Z >= transform.position.Z + PassDistance) Destroy(gameObject);
        if (!GUIManager.ispaused) transform.Translate(new Vector3(0, 0, -Speed * Time.fixedDeltaTime));
    }
}
