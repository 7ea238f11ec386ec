/*
 * Paints a design that fills only one corner before and after a fully opaque one, so pixels left
 * over from the earlier paint would show up as a difference.
 */
using Brumora.Desktop.Gui;
using Brumora.Platform;
using Brumora.Platform.Gui;

namespace Brumora.Desktop.Tests;

public class PaintBuffersTests
{
    [Fact]
    public void A_reused_canvas_starts_clear_whatever_was_painted_on_it_before()
    {
        // Large enough to be pooled; the first leaves every pixel opaque on the canvas the second gets back.
        var full = new Texture("full", 300, 300, new TextureDesign(new FillRect(new Rect(0, 0, 300, 300), new Color(1, 1, 1, 1), new Color(1, 1, 1, 1))));
        var corner = new Texture("corner", 300, 299, new TextureDesign(new FillRect(new Rect(0, 0, 10, 10), new Color(1, 1, 1, 1), new Color(1, 1, 1, 1))));
        // Only 10 x 10 of the 300 x 299 pixels are filled, so nearly all of the result depends on
        // the canvas having been cleared.
        var fresh = DesignPainter.Paint(corner, _ => throw new InvalidOperationException("no captions"));
        for (var i = 0; i < 3; i++)
        {
            DesignPainter.Paint(full, _ => throw new InvalidOperationException("no captions"));
            Assert.Equal(fresh, DesignPainter.Paint(corner, _ => throw new InvalidOperationException("no captions")));
        }
        // The last value lies outside the filled corner; zero here rules out that the reference
        // was itself dirty.
        Assert.Equal(0, fresh[^1]);
    }
}
