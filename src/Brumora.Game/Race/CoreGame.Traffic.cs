using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Platform.Scene;
using Brumora.Platform.Timing;

namespace Brumora.Game.Race;

public partial class CoreGame
{
    private const float TrafficInterval = 2f;
    private const float CoinInterval = 2f;
    private const float SpawnClosingWait = 0.5f;
    private const int PatternCount = 14;
    private const int KindCount = 5;
    private const int CoinPickCount = 5;
    private const int CoinNear = 30;
    private const int CoinFarExclusive = 45;
    private const int CoinRowDistance = 35;

    private const int L = 0, M = 1, R = 2;

    /// <summary>The fourteen traffic patterns: lane and offset from the base row, in placing order.</summary>
    private static readonly (int Lane, int Offset)[][] Patterns =
    [
        [(L, 0), (R, 0)],
        [(L, 0), (M, 0)],
        [(M, 0), (R, 0)],
        [(L, 0), (M, 10), (R, 0)],
        [(L, 10), (M, 0), (R, -10)],
        [(L, -10), (M, 0), (R, 10)],
        [(L, 0), (R, 0)],
        [(L, -10), (M, 0), (R, 0)],
        [(L, 0)],
        [(R, 0)],
        [(M, 0)],
        [(L, 10), (M, 12), (M, 0), (R, 0)],
        [(L, 10), (L, -10), (M, 0), (R, -10), (R, 10)],
        [(R, 10), (M, 12), (M, 0), (L, 0)],
    ];

    /// <summary>x of the three coin-group placements, whose coins line up with the lanes.</summary>
    private static readonly float[] CoinGroupX = [-0.5f, 0.8f, 2.2f];

    // The one traffic routine of this race; a resume replaces it.
    private Routine? _traffic;

    /// <summary>The traffic lanes' x for pattern lanes 0, 1, 2.</summary>
    public float LaneX(int lane) => lane switch
    {
        L => posXLeft,
        M => posXMid,
        _ => posXRight,
    };

    /// <summary>The traffic routine: a pattern every 2 s until it finds the game paused or lost.</summary>
    public IEnumerator<Wait> createCar()
    {
        while (!GUIManager.ispaused && !GUIManager.islosed)
        {
            yield return Wait.ForSeconds(TrafficInterval);
            otherCarType = Random.Range(0, PatternCount);
            var z = transform.position.Z + otherFar;
            var pattern = Patterns[otherCarType];
            for (var i = 0; i < pattern.Length; i++)
                createOtherCar(new Vector3(LaneX(pattern[i].Lane), 0, z + pattern[i].Offset));
        }
    }

    /// <summary>Clones a vehicle of a freshly drawn kind at exactly <paramref name="posOther"/>.</summary>
    public void createOtherCar(Vector3 posOther)
    {
        var template = TrafficTemplate(Random.Range(0, KindCount));
        if (template is not null) Instantiate(template, posOther, template.transform.rotation);
    }

    public GameObject? TrafficTemplate(int kind) => kind switch
    {
        0 => Car2,
        1 => truck1,
        2 => jeep1,
        3 => pickup1,
        4 => car1,
        _ => null,
    };

    /// <summary>The coin routine: one group in one of the three places, or a row of three.</summary>
    public IEnumerator<Wait> Spawn()
    {
        spawning = true;
        timer = 0;
        var pick = Random.Range(1, CoinPickCount + 1);
        switch (pick)
        {
            case 1:
            case 2:
            case 3:
                PlaceCoins(CoinGroupX[pick - 1], Random.Range(CoinNear, CoinFarExclusive));
                break;
            case 4:
                for (var i = 0; i < CoinGroupX.Length; i++) PlaceCoins(CoinGroupX[i], Random.Range(CoinNear, CoinFarExclusive));
                break;
            default:
                for (var i = 0; i < CoinGroupX.Length; i++) PlaceCoins(CoinGroupX[i], CoinRowDistance);
                break;
        }
        yield return Wait.ForSeconds(SpawnClosingWait);
        spawning = false;
    }

    private void PlaceCoins(float x, int distance)
    {
        if (Coins is null) return;
        var cam = Find(RaceNames.MainCamera);
        var z = (cam?.transform.position.Z ?? 0) + distance;
        Instantiate(Coins, new Vector3(x, Coins.transform.position.Y, z), Coins.transform.rotation);
    }
}
