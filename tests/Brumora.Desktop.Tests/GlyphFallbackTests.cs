using Brumora.Desktop.Gui;

namespace Brumora.Desktop.Tests;

/// <summary>How a face picks each glyph from its chain of fonts: in order, when first needed, a box for none.</summary>
public class GlyphFallbackTests
{
    /// <summary>A font that has the given codepoints; each rendered glyph carries the font's tag as its only pixel.</summary>
    private sealed class FakeFont(byte tag, int baseline, params int[] codepoints) : GlyphSource
    {
        public bool Loading { get; set; }
        public int Renders { get; private set; }

        public override string Name => $"font {tag}";

        public override GlyphPresence Find(int codepoint) =>
            !codepoints.Contains(codepoint) ? GlyphPresence.Missing
            : Loading ? GlyphPresence.Pending
            : GlyphPresence.Present;

        public override GlyphBitmap Render(int codepoint, int size)
        {
            Renders++;
            return new GlyphBitmap(1, 1, 0, 4, 9, [tag]);
        }

        public override float Advance(int glyph, int size) => 9;

        public override int Baseline(int size) => baseline;
    }

    private const int Han = 0x4E2D, Hangul = 0xD55C, Unassigned = 0x0378, Joiner = 0x200D;

    [Fact]
    public void Each_glyph_comes_from_the_first_font_that_has_it_and_one_that_none_has_is_a_box()
    {
        var main = new FakeFont(1, 14, 'A', 'H');
        var first = new FakeFont(2, 14, Han);
        var second = new FakeFont(3, 14, Han, Hangul);
        var missing = new List<int>();
        var face = new FontFace(17, [main, first, second], missing.Add);

        Assert.Equal(1, face.Glyph('A').Coverage.Single());
        Assert.Equal(2, face.Glyph(Han).Coverage.Single());
        Assert.Equal(3, face.Glyph(Hangul).Coverage.Single());

        var box = face.Glyph(Unassigned);
        Assert.Same(face.Box, box);
        Assert.True(box.Advance > 0 && box.Width > 2 && box.Height > 2);
        // Hollow: inked edges, an empty middle, so it reads as a box and not a blot or a '?'.
        Assert.Equal(255, box.Coverage[0]);
        Assert.Equal(0, box.Coverage[box.Height / 2 * box.Width + box.Width / 2]);

        // A joiner that no font has draws nothing and takes no room; it is not reported.
        var joiner = face.Glyph(Joiner);
        Assert.Equal((0, 0f), (joiner.Width, joiner.Advance));
        face.Glyph(Unassigned);
        Assert.Equal([Unassigned], missing);
    }

    [Fact]
    public void A_glyph_is_rasterized_once_and_a_new_one_leaves_the_others_alone()
    {
        var main = new FakeFont(1, 14, 'A', 'B', 'H');
        var face = new FontFace(17, [main]);
        var rendersAfterMetrics = main.Renders;

        var a = face.Glyph('A');
        face.Glyph('B');
        Assert.Same(a, face.Glyph('A'));
        Assert.Equal(9f, face.Measure([(int)'A', 'B', 'A']) / 3);
        Assert.Equal(rendersAfterMetrics + 2, main.Renders);
    }

    [Fact]
    public void While_an_earlier_fallback_is_still_read_the_glyph_waits_for_it_instead_of_taking_a_later_font()
    {
        var main = new FakeFont(1, 14, 'H');
        var slow = new FakeFont(2, 14, Han) { Loading = true };
        var later = new FakeFont(3, 14, Han);
        var face = new FontFace(17, [main, slow, later]);

        var waiting = face.Glyph(Han);
        Assert.True(waiting.Pending);
        Assert.Equal(0, waiting.Width);
        Assert.True(face.AnyPending([(int)'H', Han]));
        Assert.Equal(0, later.Renders);

        slow.Loading = false;
        var glyph = face.Glyph(Han);
        Assert.False(glyph.Pending);
        Assert.Equal(2, glyph.Coverage.Single());
        Assert.False(face.AnyPending([Han]));
    }

    [Fact]
    public void A_fallback_glyph_sits_on_the_main_face_baseline()
    {
        var main = new FakeFont(1, 14, 'H');
        var lower = new FakeFont(2, 11, Han);
        var face = new FontFace(17, [main, lower]);

        // Each font places its glyphs from the baseline; the face puts every baseline where the main face has its own.
        Assert.Equal(14 + 4, face.Glyph('H').OffsetY);
        Assert.Equal(14 + 4, face.Glyph(Han).OffsetY);
    }
}
