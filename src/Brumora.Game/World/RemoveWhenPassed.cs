using Brumora.Game.Race;
using Brumora.Platform.Scene;

namespace Brumora.Game.World;

/// <summary>Removes its object once the camera is <see cref="Distance"/> units past it, so long runs stay light.</summary>
public sealed class RemoveWhenPassed : Behaviour
{
    public float Distance = 30f;

    protected override void Update()
    {
        var cam = Find(RaceNames.MainCamera);
        if (cam is not null && cam.transform.position.Z >= transform.position.Z + Distance) Destroy(gameObject);
    }
}
