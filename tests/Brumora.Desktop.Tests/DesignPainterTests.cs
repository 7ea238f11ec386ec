using System.Numerics;
using Brumora.Desktop.Gui;
using Brumora.Platform;
using Brumora.Platform.Gui;

namespace Brumora.Desktop.Tests;

/// <summary>Texture designs painted at a scale, a band of rows at a time, without a window.</summary>
public class DesignPainterTests
{
    private const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static readonly Color Ink = Color.Hex(0x0D1326);

    // Every kind of shape, a caption with an outline among them, crossing many bands.
    private static readonly Texture Design = new("test/all_shapes", 120, 90, new TextureDesign(
        new FillRect(new Rect(4, 4, 112, 82), Color.Hex(0x4FC3F7), Color.Hex(0x1B2B4A), 14, Ink, 2.5f),
        new FillEllipse(new Rect(10, 30, 40, 26), new Color(1, 1, 1, 0.6f), Ink, 1.5f),
        new FillPolygon([new Vector2(70, 20), new Vector2(100, 40), new Vector2(76, 70)], Color.Hex(0xFFD54F)),
        new StrokeLine(new Vector2(8, 80), new Vector2(112, 12), 3f, Color.Hex(0xF0524E)),
        new Ring(new Vector2(60, 45), 18, 24, -60, 200, Color.White),
        new Caption(new Rect(0, 20, 120, 50), "RACE", 26, Color.White, Ink, 2f)));

    private static Func<int, FontFace> Faces()
    {
        Assert.True(File.Exists(DejaVuBold), $"{DejaVuBold} is missing: run .ci/desktop-deps.sh as root.");
        var source = new TrueTypeGlyphSource(new FontCandidate(DejaVuBold, 0, null, false));
        Assert.True(source.LoadNow(out var error), error);
        var faces = new Dictionary<int, FontFace>();
        return size => faces.TryGetValue(size, out var f) ? f : faces[size] = new FontFace(size, [source]);
    }

    private static byte[] Paint(Func<int, FontFace> faces, float scale, int bandRows)
    {
        var (w, h) = DesignPainter.PixelSize(Design, scale);
        var pixels = new byte[w * h * 4];
        DesignPainter.Paint(Design, faces, scale, pixels, bandRows);
        return pixels;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.7f)]
    public void Painting_a_band_at_a_time_gives_the_picture_painted_whole(float scale)
    {
        var faces = Faces();
        var (_, h) = DesignPainter.PixelSize(Design, scale);
        var whole = Paint(faces, scale, h);
        foreach (var rows in new[] { 1, 7, 64 }) Assert.Equal(whole, Paint(faces, scale, rows));
    }

    [Fact]
    public void A_design_painted_at_a_scale_has_its_shapes_and_captions_that_many_times_larger_and_no_softer()
    {
        var faces = Faces();
        Assert.Equal((324, 243), DesignPainter.PixelSize(Design, 2.7f));
        var small = Paint(faces, 1f, 1 << 20);
        var large = Paint(faces, 2.7f, 1 << 20);

        // The same place of the design has the same colour, give or take its edges' antialiasing.
        static (byte R, byte G, byte B, byte A) At(byte[] p, int width, int x, int y)
        {
            var i = (y * width + x) * 4;
            return (p[i], p[i + 1], p[i + 2], p[i + 3]);
        }
        foreach (var (x, y) in new[] { (20, 12), (95, 30), (60, 22), (110, 60) })
        {
            var (a, b) = (At(small, 120, x, y), At(large, 324, (int)(x * 2.7f + 1), (int)(y * 2.7f + 1)));
            Assert.True(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 40, $"at ({x}, {y}): {a} and {b}");
        }

        // An edge is as steep in pixels at any scale: across the panel's left edge (x 4 in the design, 10.8 painted) the
        // alpha goes from none to full within two pixels, where the design enlarged would take three or more.
        var row = (int)(45 * 2.7f);
        var between = Enumerable.Range(0, 30).Count(x => At(large, 324, x, row).A is > 25 and < 230);
        Assert.InRange(between, 1, 2);
    }
}
