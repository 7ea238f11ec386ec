/*
 * Turns a coin each frame and moves it by one of two exclusive rules: the magnet's sideways pull
 * until a trigger contact sets fly, then an easing flight to the score target.
 */
using System.Numerics;
using Brumora.Game.Race;
using Brumora.Platform.Scene;

namespace Brumora.Game.World;

/// <summary>A coin: spins, drifts towards the bike's line under the magnet, and once touched flies to the score.</summary>
public sealed class coinManager : Behaviour
{
    public bool fly;

    private const float SpinPerSecond = 150f;
    private const float MagnetReach = 7f;
    private const float MagnetPull = 5f;
    private const float FlightPull = 3f;

    protected override void OnTriggerEnter(Collider other) => fly = true;

    protected override void Update()
    {
        transform.Rotate(Vector3.UnitY, SpinPerSecond * Time.deltaTime);

        if (CoreGame.ismagnet && !fly)
        {
            var bike = FindWithTag(RaceNames.PlayerTag);
            if (bike is not null)
            {
                var b = bike.transform.position;
                var p = transform.position;
                // Only x moves, by a share of the remaining gap: a 0.02 s frame closes 0.02 * 5 =
                // 10% of it. The test holds from less than 7 units before the coin onwards.
                if (b.Z > p.Z - MagnetReach) transform.position = p + new Vector3(Time.deltaTime * MagnetPull * (b.X - p.X), 0, 0);
            }
        }

        if (fly)
        {
            var target = Find(RaceNames.CoinsFlyHere);
            if (target is not null)
            {
                var to = target.transform.position;
                transform.LookAt(to);
                // Capping the share at 1 makes a long frame land on the target, not beyond it.
                transform.position = Vector3.Lerp(transform.position, to, MathF.Min(1f, Time.deltaTime * FlightPull));
            }
        }
    }
}
