using Brumora.Game.Race;
using Brumora.Platform.Scene;

namespace Brumora.Game.World;

/// <summary>A power-up pickup: removed once the camera is 20 units past it.</summary>
public sealed class itemManager : Behaviour
{
    private const float PassDistance = 20f;

    protected override void Update()
    {
        var cam = Find(RaceNames.MainCamera);
        if (cam is not null && cam.transform.position.Z >= transform.position.Z + PassDistance) Destroy(gameObject);
    }
}
