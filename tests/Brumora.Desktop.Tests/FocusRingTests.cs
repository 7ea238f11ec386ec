using Brumora.Desktop.Gui;
using Brumora.Game.Content.Textures;
using Brumora.Platform;

namespace Brumora.Desktop.Tests;

/// <summary>Where the focus ring goes: round what a control shows, inside the picture, and off the text beside it.</summary>
public class FocusRingTests
{
    private static readonly Rect Screen = new(0, 0, 480, 800);
    private const float Reach = FocusRing.FocusReach;

    [Fact]
    public void With_nothing_in_the_way_the_ring_reaches_out_evenly()
    {
        var button = new Rect(140, 300, 200, 65);
        Assert.Equal(new Rect(140 - Reach, 300 - Reach, 200 + 2 * Reach, 65 + 2 * Reach), FocusRing.Place(button, Reach, [], Screen));
    }

    [Fact]
    public void A_row_button_at_the_screens_edge_is_ringed_round_its_body_and_inside_the_picture()
    {
        // LEADERBOARD at (-5, 500, 180, 90) and OPTIONS at (305, 500, 180, 90) keep transparent margins.
        var leaderboard = FocusRing.Shown(new Rect(-5, 500, 180, 90), MenuArt.leaderboard_btn);
        var options = FocusRing.Shown(new Rect(305, 500, 180, 90), MenuArt.option_btn);
        Assert.InRange(leaderboard.x, 5, 15);
        Assert.InRange(options.xMax, 465, 475);

        foreach (var shown in new[] { leaderboard, options, new Rect(0, 310, 60, 65), new Rect(420, 310, 60, 65) })
        {
            var ring = FocusRing.Place(shown, Reach, [], Screen);
            Assert.True(ring.x >= 0 && ring.xMax <= 480, $"{ring} leaves the picture");
        }
    }

    [Theory]
    [InlineData(40, 600, 100, 17, 40, 620, 200, 20)]       // "Change Name" over its field
    [InlineData(200, 300, 110, 31, 100, 320, 300, 30)]     // "Volume" over the slider, reaching into it
    [InlineData(57, 400, 300, 22, 28, 419, 100, 100)]      // the game-over message over the MENU button
    public void The_ring_keeps_off_a_text_over_its_control(float tx, float ty, float tw, float th, float cx, float cy, float cw, float ch)
    {
        var text = new Rect(tx, ty, tw, th);
        var control = new Rect(cx, cy, cw, ch);
        var ring = FocusRing.Place(control, Reach, [text], Screen);
        Assert.True(ring.y >= text.yMax, $"the ring {ring} covers the text {text}");
        // The other sides keep their reach, and the ring still has room inside it.
        Assert.Equal(control.yMax + Reach, ring.yMax);
        Assert.Equal(control.x - Reach, ring.x);
        Assert.True(ring.height >= 2 * Reach);
    }

    [Fact]
    public void Text_beside_the_control_or_its_own_caption_is_left_as_it_is()
    {
        var key = new Rect(200, 400, 120, 40);
        var name = new Rect(40, 410, 140, 20);          // an action's name left of its key
        var caption = new Rect(230, 410, 60, 20);       // the key's own caption, within it
        var ring = FocusRing.Place(key, Reach, [name, caption], Screen);
        Assert.Equal(key.y - Reach, ring.y);
        Assert.Equal(key.x - Reach, ring.x);
        var close = new Rect(150, 410, 45, 20);
        Assert.Equal(close.xMax, FocusRing.Place(key, Reach, [close], Screen).x);
    }
}
