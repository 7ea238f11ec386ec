/*
 * Checks what the race draws over the road: health bar, score, power-up icons and transformer
 * logo. Each test takes a race with test art from Hud, sets the static game state directly, ticks,
 * and searches that frame's GUI commands for images or labels. State must be set before the tick,
 * since the commands describe the frame just drawn.
 */
using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Tests.Support;
using Brumora.Platform;
using Brumora.Platform.Gui;

namespace Brumora.Game.Tests.Race;

public class HudTests
{
    /// <summary>
    /// Hands ownership of the harness to the caller, which must dispose it; the tests do so through
    /// a discard-like using variable.
    /// </summary>
    private static (GameHarness H, CoreGame C) Hud()
    {
        var h = RaceSteps.Race();
        h.Ghost();
        var c = h.Controller();
        c.UseTestHudArt();
        return (h, c);
    }

    /// <summary>
    /// Null means that the image was not drawn in the last frame.
    /// </summary>
    private static GuiCommand? Drawn(GameHarness h, Texture? image) => h.Engine.Gui.FindImage(image!);

    /// <summary>
    /// Only 1 to 3 have an image, so both 0 and 4 draw nothing, and a lost run hides the bar even
    /// with health left.
    /// </summary>
    [Theory]
    [InlineData(3, false, "health3")]
    [InlineData(2, false, "health2")]
    [InlineData(1, false, "health1")]
    [InlineData(0, false, null)]
    [InlineData(4, false, null)]
    [InlineData(2, true, null)]
    public void The_health_bar_shows_the_image_for_the_health_left_until_the_run_is_lost(int health, bool lost, string? image)
    {
        var (h, c) = Hud();
        using var _ = h;
        CoreGame.health = health;
        GUIManager.islosed = lost;
        h.Tick();
        // Matching on the name prefix catches every health image, so a wrong or second bar fails
        // the test too.
        var bars = h.Engine.Gui.Commands.Where(x => x.Image?.Name.StartsWith("health") == true).ToList();
        if (image is null)
        {
            Assert.Empty(bars);
            return;
        }
        var bar = Assert.Single(bars);
        Assert.Equal(image, bar.Image!.Name);
        Assert.Equal(new Rect(150, 10, 200, 50), bar.Rect);
        // A fully transparent background leaves only the image.
        Assert.Equal(0f, bar.FrameTint.a);
        Assert.Equal(1f, bar.ContentTint.a);
    }

    /// <summary>
    /// The seven-digit case would expose group separators.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1250, "1250")]
    [InlineData(1234567, "1234567")]
    public void The_score_reads_in_plain_digits_in_its_style(int score, string shown)
    {
        var (h, c) = Hud();
        using var _ = h;
        CoreGame.scores = score;
        h.Tick();
        // The label is found by its exact rectangle, so this also fixes the score's position.
        var label = Assert.Single(h.Engine.Gui.Commands, x => x.Kind == GuiCommandKind.Label && x.Rect == new Rect(55, 50, 100, 100));
        Assert.Equal(shown, label.FullText);
        Assert.Same(c.text_score, label.Style);
    }

    [Fact]
    public void Both_icons_show_one_above_the_other_and_each_hides_in_its_blinks()
    {
        var (h, c) = Hud();
        using var _ = h;
        CoreGame.istransformer = true;
        CoreGame.ismagnet = true;
        h.Tick();
        Assert.Equal(new Rect(17, 100, 64, 64), Drawn(h, c.transformer_icon)!.Value.Rect);
        Assert.Equal(new Rect(17, 190, 64, 64), Drawn(h, c.magnet_icon)!.Value.Rect);

        // Hides one icon as a blink does while its power-up stays active; the other icon must not
        // react.
        c.GUI_transformer_icon = false;
        h.Tick();
        Assert.Null(Drawn(h, c.transformer_icon));
        Assert.NotNull(Drawn(h, c.magnet_icon));

        // The reverse case: the magnet's icon goes because the power-up is off, with its blink
        // flag untouched.
        CoreGame.ismagnet = false;
        c.GUI_transformer_icon = true;
        h.Tick();
        Assert.NotNull(Drawn(h, c.transformer_icon));
        Assert.Null(Drawn(h, c.magnet_icon));
    }

    [Fact]
    public void The_transformer_logo_shows_at_once_shrinks_from_0_5_s_to_1_5_s_and_goes_at_2_s_once_per_activation()
    {
        var (h, c) = Hud();
        using var _ = h;
        h.Tick();
        Assert.Null(Drawn(h, c.Translogo));

        CoreGame.istransformer = true;
        h.Tick();
        var start = h.Time;
        Assert.Equal(new Rect(160, 400, 200, 200), Drawn(h, c.Translogo)!.Value.Rect);
        // protest keeps the logo to one showing per activation: it drops when the logo starts and
        // is up again once the transformer has ended.
        Assert.False(c.protest);

        // Stops one frame short of 0.5 s, the last moment at which the logo must still have its
        // full size.
        h.Run(0.5f - GameHarness.Frame);
        Assert.Equal(new Rect(160, 400, 200, 200), Drawn(h, c.Translogo)!.Value.Rect);
        h.Run(0.5f);
        var middle = Drawn(h, c.Translogo)!.Value.Rect;
        Assert.InRange(middle.width, 100f, 199f);
        Assert.InRange(middle.x, 161f, 200f);
        Assert.Equal(middle.width, middle.height);
        // The three runs add up to exactly 1.5 s, because the frame left out of the first is added
        // here.
        h.Run(0.5f + GameHarness.Frame);
        Assert.Equal(new Rect(200, 400, 100, 100), Drawn(h, c.Translogo)!.Value.Rect);

        Assert.True(h.RunUntil(() => Drawn(h, c.Translogo) is null, 1));
        Assert.InRange(h.Time - start, 2f - 1e-3f, 2f + GameHarness.Frame + 1e-3f);
        // The objects that carry the logo's size and x are back at 200 and 160, so the next
        // showing starts full size.
        Assert.Equal(new Vector3(200, 200, 0), c.Scalelogoprime!.transform.localScale);
        Assert.Equal(160f, c.Movelogoprime!.transform.position.X);
        Assert.NotNull(Drawn(h, c.transformer_icon));

        // The next activation shows the logo again.
        Assert.True(h.RunUntil(() => !CoreGame.istransformer, 11));
        Assert.True(c.turnOfTrans && c.protest);
        CoreGame.istransformer = true;
        h.Tick();
        Assert.NotNull(Drawn(h, c.Translogo));
    }
}
