using Brumora.Game.Race;
using Brumora.Platform.Timing;

namespace Brumora.Game.Overlay;

/// <summary>
/// A testing aid for looking at the game-over screen: after <see cref="Seconds"/> of race it drops a car onto the
/// bike at its last health point, so the run ends through the ordinary crash. The race scene adds it only when the
/// setting "debug.crashAfterSeconds" asks for it.
/// </summary>
public sealed class CrashAfterDelay : Platform.Scene.Behaviour
{
    public float Seconds;

    protected override void Start() => StartRoutine(Crash());

    private IEnumerator<Wait> Crash()
    {
        yield return Wait.ForSeconds(Seconds);
        var bike = FindWithTag(RaceNames.PlayerTag);
        var car = engine.FindBehaviour<CoreGame>()?.Car2;
        if (bike is null || car is null) yield break;
        CoreGame.health = 1;
        CoreGame.istransformer = false;
        Instantiate(car, bike.transform.position, car.transform.rotation);
    }
}
