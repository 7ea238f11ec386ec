using System.Numerics;
using Brumora.Game.Race;
using Brumora.Platform.Scene;
using Brumora.Platform.Tweening;

namespace Brumora.Game.World;

/// <summary>
/// The score marker a smashed vehicle leaves behind: from its second frame it keeps level with the bike, rises and
/// fades out.
/// </summary>
public partial class ScorePlane : Behaviour
{
    /// <summary>A vehicle has been smashed by the transformer in this program run.</summary>
    public static bool crashCar;

    public bool turnonmove;

    private const float AheadOfBike = 0.2f;
    private const float RisePerFrame = 0.02f;
    private static readonly TweenOptions Fade = new(0.7f, 0f, Ease.InOutQuad);

    protected override void Update()
    {
        if (crashCar && turnonmove)
        {
            var bike = FindWithTag(RaceNames.PlayerTag);
            var p = transform.position;
            // No bike to keep level with: the marker still rises and fades where it stands.
            var z = bike is null ? p.Z : bike.transform.position.Z + AheadOfBike;
            transform.position = new Vector3(p.X, p.Y + RisePerFrame, z);
            Tweens.FadeTo(gameObject, 0f, Fade);
        }
        turnonmove = true;
    }
}
