using Brumora.Game.Race;

namespace Brumora.Game.Overlay;

/// <summary>
/// A testing aid for measuring a race that goes on: the bike's health is topped up every frame, so hits flash and
/// slow it as usual but never end the run. The race scene adds it only when the setting "debug.endlessRun" is true.
/// </summary>
public sealed class EndlessRun : Platform.Scene.Behaviour
{
    private int _full;

    protected override void Update() => TopUp();

    // Hits come in fixed steps, several of which may run in one frame.
    protected override void FixedUpdate() => TopUp();

    private void TopUp()
    {
        _full = Math.Max(_full, CoreGame.health);
        if (CoreGame.health > 0) CoreGame.health = _full;
    }
}
