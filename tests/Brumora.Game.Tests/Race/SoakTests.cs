using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Tests.Support;

namespace Brumora.Game.Tests.Race;

public class SoakTests
{
    [Fact]
    public void An_hour_of_smashing_with_the_transformer_keeps_the_scene_bounded()
    {
        using var h = RaceSteps.Race(4, seed: 77);
        h.Engine.Audio.KeepHistory = false;
        h.Engine.Input.FingerDown(0);
        var minutes = new List<(int Objects, int Routines, int Tweens)>();
        var peak = 0;
        const int framesPerMinute = 60 * 30;
        for (var frame = 0; frame < 60 * framesPerMinute; frame++)
        {
            // Always transformed and magnetised, weaving over all three lanes: everything it meets is smashed or taken.
            CoreGame.istransformer = true;
            CoreGame.ismagnet = true;
            h.Engine.Input.acceleration = new Vector3(MathF.Sin(frame * 0.05f), 0, 0);
            h.Tick();
            peak = Math.Max(peak, h.Engine.Objects.Count);
            if ((frame + 1) % framesPerMinute == 0)
                minutes.Add((h.Engine.Objects.Count, h.Engine.Routines.Count, h.Engine.Tweens.Count));
        }

        // It really was a busy hour: thousands of smashes and coins.
        Assert.True(CoreGame.scores > 100_000, $"score {CoreGame.scores}");
        Assert.False(GUIManager.islosed);
        // Nothing piles up: the last ten minutes look like the first ten.
        var early = minutes.Take(10).ToList();
        var late = minutes.Skip(50).ToList();
        Assert.True(late.Max(m => m.Objects) <= early.Max(m => m.Objects) * 1.5, $"objects {string.Join(",", minutes.Select(m => m.Objects))}");
        Assert.True(late.Max(m => m.Routines) <= early.Max(m => m.Routines) + 5, $"routines {string.Join(",", minutes.Select(m => m.Routines))}");
        Assert.True(late.Max(m => m.Tweens) <= early.Max(m => m.Tweens) + 5, $"tweens {string.Join(",", minutes.Select(m => m.Tweens))}");
        Assert.True(peak < 600, $"peak {peak}");
    }
}
