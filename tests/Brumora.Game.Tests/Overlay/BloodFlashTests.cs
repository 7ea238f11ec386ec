using Brumora.Game.Overlay;
using Brumora.Game.Tests.Support;
using Brumora.Platform;

namespace Brumora.Game.Tests.Overlay;

public class BloodFlashTests
{
    /// <summary>Runs frames until the flash has been drawn and is gone again; the number of passes that drew it.</summary>
    private static int FlashPasses(OverlayRace r, float maxSeconds = 5f)
    {
        var passes = 0;
        for (var i = 0; i < (int)(maxSeconds / GameHarness.Frame); i++)
        {
            if (r.Drawn(r.Overlay.blood)) passes++;
            else if (passes > 0 || !GUIManager.sblood) break;
            r.Tick();
        }
        return passes;
    }

    [Fact]
    public void A_flash_lasts_1_2_s_from_its_first_pass_tinted_by_the_pulse_that_hides_it_below_zero()
    {
        using var r = new OverlayRace();
        r.Run(0.3f);
        GUIManager.sblood = true;
        r.Tick();
        var o = r.Overlay;
        var seen = (visible: 0, hidden: 0);
        var passes = 0;
        while (r.Drawn(o.blood))
        {
            passes++;
            var blood = r.CommandOf(o.blood);
            Assert.Equal(new Rect(0, 0, 480, 800), blood.Rect);
            Assert.Equal(MathF.Sin(4f * r.H.Time + 1f), blood.ContentTint.a, 4);
            Assert.Equal(blood.ContentTint.a <= 0, blood.Invisible);
            if (blood.Invisible) seen.hidden++;
            else seen.visible++;
            // The tint stays for the rest of the pass: the pause button pulses with it.
            Assert.Equal(blood.ContentTint, r.CommandOf(o.pause_btn).ContentTint);
            // The score panel comes before the tint.
            Assert.Equal(1f, r.CommandOf(o.coins_bg).ContentTint.a);
            r.Tick();
        }
        Assert.Equal(36, passes);
        Assert.False(GUIManager.sblood);
        Assert.True(seen.visible > 0 && seen.hidden > 0, $"visible {seen.visible}, hidden {seen.hidden}");
    }

    [Fact]
    public void A_hurt_while_the_first_flash_is_still_being_cleared_gets_a_shorter_flash()
    {
        using var r = new OverlayRace();
        GUIManager.sblood = true;
        r.Tick();
        Assert.Equal(36, FlashPasses(r));

        // 1.5 s after the first flash began its waits still end, one a frame, until 2.4 s.
        r.Run(0.3f - GameHarness.Frame);
        GUIManager.sblood = true;
        r.Tick();
        Assert.False(GUIManager.sblood);
        Assert.False(r.Drawn(r.Overlay.blood));

        r.Run(1f);
        GUIManager.sblood = true;
        r.Tick();
        Assert.Equal(36, FlashPasses(r));
    }

    [Fact]
    public void A_race_that_starts_with_the_flash_still_set_opens_with_it_and_clears_it_1_2_s_later()
    {
        using var r = new OverlayRace(wholeRace: true, configure: _ => GUIManager.sblood = true);
        Assert.True(r.Drawn(r.Overlay.blood));
        Assert.Equal(36, FlashPasses(r));
        Assert.False(GUIManager.sblood);
    }
}
