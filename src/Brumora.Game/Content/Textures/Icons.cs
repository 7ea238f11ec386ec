/*
 * Builds pictograms as sequences of shapes in painting order: dark, enlarged shapes come first and
 * the fills later, so each fill covers all but the rim of its outline. Coordinates are mostly
 * fractions of the size s measured from the centre c, with y growing downwards, so an icon scales
 * with s while the outline ow stays in pixels. Convex shapes go through Block or Outlined, and
 * concave ones are split into overlapping convex pieces first. No state is shared. Methods written
 * with yield compute nothing until they are enumerated, and do so again on each enumeration.
 */
using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Gui;
using static Brumora.Game.Content.Textures.ArtKit;

namespace Brumora.Game.Content.Textures;

/// <summary>
/// Pictograms drawn from design shapes, each centred on <c>c</c> in a box of <c>s</c> pixels, with an outline of
/// <c>ow</c> pixels drawn outside the shape so the fill keeps its size.
/// </summary>
internal static class Icons
{
    /// <summary>A rectangle with an outline outside it.</summary>
    public static IEnumerable<DesignShape> Block(Rect r, float radius, Color fill, Color dark, float ow)
    {
        // The outline is a larger rectangle behind the fill. Its radius grows by ow too, which
        // keeps the corners concentric: a 10 × 10 rectangle with radius 2 and ow 3 gets a 16 × 16
        // backing with radius 5.
        if (ow > 0) yield return new FillRect(new Rect(r.x - ow, r.y - ow, r.width + 2 * ow, r.height + 2 * ow), dark, dark, radius + ow);
        yield return new FillRect(r, fill, fill, radius);
    }

    /// <summary>
    /// Turns two corners given as fractions of s into a pixel rectangle; x0 must be below x1 and y0
    /// below y1, or the size turns negative. With c.X 32 and s 44, x from -0.38 to -0.15 gives a
    /// left edge of 15.28 and a width of 10.12.
    /// </summary>
    private static Rect Box(Vector2 c, float s, float x0, float y0, float x1, float y1) =>
        new(c.X + x0 * s, c.Y + y0 * s, (x1 - x0) * s, (y1 - y0) * s);

    /// <summary>A zig-zag lightning bolt.</summary>
    public static IEnumerable<DesignShape> Bolt(Vector2 c, float s, Color fill, Color dark, float ow)
    {
        var upper = Place(c, s, (0.067f, -0.483f), (0.233f, -0.483f), (0.10f, -0.05f), (-0.30f, 0.083f));
        // Starts slightly inside the upper blade so that no seam shows: its corner at x -0.10 lies
        // at y -0.017, while the upper blade's lower edge there is at about 0.017.
        var lower = Place(c, s, (-0.10f, -0.017f), (0.30f, -0.117f), (-0.20f, 0.483f));
        foreach (var d in Outlined([upper, lower], fill, dark, ow)) yield return d;
        // A light streak down the upper blade.
        yield return new FillPolygon(Place(c, s, (0.10f, -0.44f), (0.17f, -0.44f), (0.04f, -0.10f), (-0.02f, -0.08f)), Color.Hex(0xFFFFFF, 0.55f));
    }

    /// <summary>A red horseshoe magnet, poles down, with steel tips.</summary>
    public static IEnumerable<DesignShape> Magnet(Vector2 c, float s, float ow)
    {
        // The arc's centre is level with legTop, and its radii equal the legs' inner and outer x
        // (0.15 and 0.38), so the half ring runs straight into the legs. Change these values
        // together.
        var arc = c + new Vector2(0, -0.06f * s);
        // Units differ here: outer and inner are already pixels, while legTop, legBottom and tip
        // stay fractions for Box to scale.
        float outer = 0.38f * s, inner = 0.15f * s, legTop = -0.06f, legBottom = 0.40f, tip = 0.24f;
        var left = Box(c, s, -0.38f, legTop, -0.15f, legBottom);
        var right = Box(c, s, 0.15f, legTop, 0.38f, legBottom);
        var dark = Palette.MagnetDark;
        yield return new Ring(arc, inner - ow, outer + ow, 180f, 360f, dark);
        // Grows sideways and downwards but not upwards, because the dark half ring already
        // continues the outline above the leg.
        yield return new FillRect(new Rect(left.x - ow, left.y, left.width + 2 * ow, left.height + ow), dark, dark, ow);
        yield return new FillRect(new Rect(right.x - ow, right.y, right.width + 2 * ow, right.height + ow), dark, dark, ow);
        yield return new Ring(arc, inner, outer, 180f, 360f, Palette.MagnetRed);
        yield return new FillRect(left, Palette.MagnetRed, Palette.MagnetRed);
        yield return new FillRect(right, Palette.MagnetRed, Palette.MagnetRed);
        // The steel tips are painted over the red legs, from 0.24 down to the legs' end at 0.40,
        // about 7 pixels at s 44.
        yield return new FillRect(Box(c, s, -0.38f, tip, -0.15f, legBottom), Palette.Steel, Color.Hex(0xA9B4C2));
        yield return new FillRect(Box(c, s, 0.15f, tip, 0.38f, legBottom), Palette.Steel, Color.Hex(0xA9B4C2));
        yield return new Ring(arc, outer - 0.09f * s, outer - 0.04f * s, 200f, 262f, Color.Hex(0xFFFFFF, 0.6f));
    }

    /// <summary>A heart: two round lobes on a shield-shaped point.</summary>
    public static IEnumerable<DesignShape> Heart(Vector2 c, float s, Color fill, Color dark, float ow, bool shine = true)
    {
        // Centres the heart vertically: lobes and point span -0.42 to 0.46 of s, which this shift
        // turns into -0.44 to 0.44. It must come before the other positions are derived from c.
        c += new Vector2(0, -0.02f * s);
        var lobe = 0.27f * s;
        var l = c + new Vector2(-0.25f * s, -0.15f * s);
        var r = c + new Vector2(0.25f * s, -0.15f * s);
        // The side corners lie on the lobes' circles, 0.27 from their centres, where the edges to
        // the bottom tip are tangent, so curve and straight edge join without a kink. Changing the
        // lobe radius or centres means recomputing 0.436 and 0.046.
        var point = Place(c, s, (-0.25f, -0.15f), (0.25f, -0.15f), (0.436f, 0.046f), (0f, 0.46f), (-0.436f, 0.046f));
        if (ow > 0)
        {
            yield return Circle(l, lobe + ow, dark);
            yield return Circle(r, lobe + ow, dark);
            yield return new FillPolygon(Inflate(point, ow), dark);
        }
        yield return Circle(l, lobe, fill);
        yield return Circle(r, lobe, fill);
        yield return new FillPolygon(point, fill);
        if (shine) yield return new FillEllipse(Box(c, s, -0.40f, -0.33f, -0.20f, -0.18f), Color.Hex(0xFFFFFF, 0.7f));
    }

    /// <summary>A five-pointed star, point up.</summary>
    public static IEnumerable<DesignShape> Star(Vector2 c, float s, Color fill, Color dark, float ow)
    {
        var outer = new Vector2[5];
        var inner = new Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            // Tips are 72 degrees apart starting at -90, which is straight up, and each inner
            // corner follows its tip by 36 degrees.
            var a = (-90f + 72f * i) * MathF.PI / 180f;
            var b = (-90f + 72f * i + 36f) * MathF.PI / 180f;
            outer[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f * s;
            inner[i] = c + new Vector2(MathF.Cos(b), MathF.Sin(b)) * 0.21f * s;
        }
        var pieces = new List<Vector2[]> { inner };
        // Each tip forms a triangle with the inner corners on both sides of it. Adding 4 modulo 5
        // steps back one with wrap-around, so tip 0 uses inner corners 4 and 0.
        for (var i = 0; i < 5; i++) pieces.Add([inner[(i + 4) % 5], outer[i], inner[i]]);
        foreach (var d in Outlined(pieces, fill, dark, ow)) yield return d;
    }

    /// <summary>An arrow pointing left (or right when <paramref name="right"/>).</summary>
    public static IEnumerable<DesignShape> Arrow(Vector2 c, float s, Color fill, Color dark, float ow, bool right = false)
    {
        // Mirrors the x coordinates. The points below are laid out for a left arrow, so right is
        // the negative case, the reverse of Chevron.
        var k = right ? -1f : 1f;
        var head = Place(c, s, (-0.46f * k, 0f), (0.02f * k, -0.42f), (0.02f * k, 0.42f));
        // The shaft reaches 0.07 of s into the head, whose base is at 0.02, so the two pieces
        // overlap.
        var shaft = Place(c, s, (-0.05f * k, -0.16f), (0.44f * k, -0.16f), (0.44f * k, 0.16f), (-0.05f * k, 0.16f));
        return Outlined([head, shaft], fill, dark, ow);
    }

    /// <summary>A solid triangle pointing left or right (the garage's arrow buttons).</summary>
    public static IEnumerable<DesignShape> Chevron(Vector2 c, float s, Color fill, Color dark, float ow, bool right)
    {
        var k = right ? 1f : -1f;
        var tri = Place(c, s, (0.40f * k, 0f), (-0.30f * k, -0.45f), (-0.30f * k, 0.45f));
        return Outlined([tri], fill, dark, ow);
    }

    /// <summary>A house: roof, walls, chimney and a door in the button's colour.</summary>
    public static IEnumerable<DesignShape> Home(Vector2 c, float s, Color fill, Color dark, Color door, float ow)
    {
        var roof = Place(c, s, (-0.50f, 0.02f), (0f, -0.44f), (0.50f, 0.02f));
        var chimney = Place(c, s, (0.17f, -0.38f), (0.31f, -0.38f), (0.31f, -0.12f), (0.17f, -0.12f));
        var walls = Place(c, s, (-0.33f, -0.04f), (0.33f, -0.04f), (0.33f, 0.42f), (-0.33f, 0.42f));
        // The pieces overlap: the chimney's foot at -0.12 lies below the roof's slope, and the
        // walls start at -0.04, above the roof's base at 0.02.
        foreach (var d in Outlined([chimney, roof, walls], fill, dark, ow)) yield return d;
        yield return new FillRect(Box(c, s, -0.10f, 0.14f, 0.10f, 0.42f), door, door, 0.04f * s);
    }

    /// <summary>A circular arrow (restart): an open ring ending in an arrow head.</summary>
    public static IEnumerable<DesignShape> Restart(Vector2 c, float s, Color fill, Color dark, float ow)
    {
        float outer = 0.42f * s, inner = 0.25f * s, mid = (outer + inner) / 2, start = 50f, end = 320f;
        var endRad = end * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(endRad), MathF.Sin(endRad));
        // Points along increasing angle, clockwise on screen, so the head continues the ring's
        // sweep.
        var tangent = new Vector2(-radial.Y, radial.X);
        var p = c + radial * mid;
        var head = new[] { p + radial * 0.25f * s - tangent * 0.02f * s, p + tangent * 0.26f * s, p - radial * 0.25f * s - tangent * 0.02f * s };
        // Converts ow from pixels to degrees along the ring's middle radius, to extend the outline
        // past the open end. With s 40 and ow 2.5, mid is 13.4 and grow about 10.7 degrees. The
        // other end needs none, as the head's own outline covers it.
        var grow = ow / mid * 180f / MathF.PI;
        yield return new Ring(c, inner - ow, outer + ow, start - grow, end, dark);
        yield return new FillPolygon(Inflate(head, ow), dark);
        // Runs one degree further than the outline ring, under the head, so no gap shows at the
        // joint.
        yield return new Ring(c, inner, outer, start, end + 1f, fill);
        yield return new FillPolygon(head, fill);
    }

    /// <summary>A two-handled cup on a stem and base.</summary>
    public static IEnumerable<DesignShape> Trophy(Vector2 c, float s, Color fill, Color shade, Color dark, float ow)
    {
        var cup = Place(c, s, (-0.32f, -0.42f), (0.32f, -0.42f), (0.24f, -0.02f), (0.10f, 0.08f), (-0.10f, 0.08f), (-0.24f, -0.02f));
        var stem = Place(c, s, (-0.06f, 0.04f), (0.06f, 0.04f), (0.08f, 0.26f), (-0.08f, 0.26f));
        var handleL = c + new Vector2(-0.30f * s, -0.24f * s);
        var handleR = c + new Vector2(0.30f * s, -0.24f * s);
        var base1 = Box(c, s, -0.26f, 0.24f, 0.26f, 0.42f);
        // The handle's hole stays open in the outline only while 0.09 of s exceeds ow; for ow 2.5
        // that means s above about 28.
        yield return new Ring(handleL, 0.09f * s - ow, 0.17f * s + ow, 90f, 270f, dark);
        yield return new Ring(handleR, 0.09f * s - ow, 0.17f * s + ow, -90f, 90f, dark);
        // Only the base's backing, hence dark for both colours; its gradient face is painted
        // later, over the foot of the stem.
        foreach (var d in Block(base1, 0.05f * s, dark, dark, ow)) yield return d;
        foreach (var d in Outlined([cup, stem], fill, dark, ow)) yield return d;
        // Painted after the cup, whose outline would otherwise cover the handles where they meet
        // it.
        yield return new Ring(handleL, 0.09f * s, 0.17f * s, 90f, 270f, fill);
        yield return new Ring(handleR, 0.09f * s, 0.17f * s, -90f, 90f, fill);
        yield return new FillRect(base1, fill, shade, 0.05f * s);
        yield return new FillPolygon(Place(c, s, (-0.20f, -0.36f), (-0.10f, -0.36f), (-0.08f, -0.06f), (-0.14f, -0.08f)), Color.Hex(0xFFFFFF, 0.55f));
    }

    /// <summary>A head and shoulders.</summary>
    public static IEnumerable<DesignShape> Person(Vector2 c, float s, Color fill, Color dark, float ow)
    {
        var head = c + new Vector2(0, -0.22f * s);
        var body = Box(c, s, -0.34f, 0.02f, 0.34f, 0.50f);
        yield return Circle(head, 0.19f * s + ow, dark);
        foreach (var d in Block(body, 0.2f * s, fill, dark, ow)) yield return d;
        // The head's fill comes last because the body's outline can reach it: the gap between them
        // is 0.05 of s, 2 pixels at s 40, less than an ow of 2.5.
        yield return Circle(head, 0.19f * s, fill);
    }

    /// <summary>A cog wheel with eight teeth and a hole in the button's colour.</summary>
    public static IEnumerable<DesignShape> Gear(Vector2 c, float s, Color fill, Color dark, Color hole, float ow)
    {
        var teeth = new List<Vector2[]>();
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            // A tooth tapers from 0.20 to 0.15 of s in width. Its root at 0.26 is hidden inside
            // the wheel, whose radius is 0.36.
            teeth.Add([
                c + dir * 0.26f * s - side * 0.10f * s, c + dir * 0.48f * s - side * 0.075f * s,
                c + dir * 0.48f * s + side * 0.075f * s, c + dir * 0.26f * s + side * 0.10f * s,
            ]);
        }
        // All outlines precede all fills, so no tooth's outline cuts across the wheel or a
        // neighbouring tooth.
        foreach (var t in teeth) yield return new FillPolygon(Inflate(t, ow), dark);
        yield return Circle(c, 0.36f * s + ow, dark);
        foreach (var t in teeth) yield return new FillPolygon(t, fill);
        yield return Circle(c, 0.36f * s, fill);
        yield return Circle(c, 0.14f * s, hole, dark, ow * 0.8f);
    }

    /// <summary>The power symbol: an open ring with a bar through its gap.</summary>
    public static IEnumerable<DesignShape> Power(Vector2 c, float s, Color fill, Color dark, float ow)
    {
        var w = 0.14f * s;
        var top = c + new Vector2(0, -0.46f * s);
        var foot = c + new Vector2(0, -0.06f * s);
        // The angles pass 360 so that one sweep crosses the right, bottom and left. The fill runs
        // from 300 to 600, leaving a 60-degree gap centred on the top, and the outline adds 5
        // degrees at each end whatever ow is.
        yield return new Ring(c, 0.26f * s - ow, 0.40f * s + ow, 295f, 605f, dark);
        yield return new StrokeLine(top, foot, w + 2 * ow, dark);
        yield return new Ring(c, 0.26f * s, 0.40f * s, 300f, 600f, fill);
        yield return new StrokeLine(top, foot, w, fill);
    }

    /// <summary>
    /// The bars are 0.26 of s wide and 0.16 apart. Keep ow below that gap, or the second bar's
    /// outline covers part of the first bar's fill.
    /// </summary>
    public static IEnumerable<DesignShape> PauseBars(Vector2 c, float s, Color fill, Color dark, float ow)
    {
        foreach (var d in Block(Box(c, s, -0.34f, -0.42f, -0.08f, 0.42f), 0.06f * s, fill, dark, ow)) yield return d;
        foreach (var d in Block(Box(c, s, 0.08f, -0.42f, 0.34f, 0.42f), 0.06f * s, fill, dark, ow)) yield return d;
    }

    public static IEnumerable<DesignShape> PlayTriangle(Vector2 c, float s, Color fill, Color dark, float ow) =>
        Outlined([Place(c, s, (-0.34f, -0.44f), (0.46f, 0f), (-0.34f, 0.44f))], fill, dark, ow);

    /// <summary>A gold coin seen face on: rim, face, inner ring and a shine.</summary>
    public static IEnumerable<DesignShape> Coin(Vector2 c, float r)
    {
        // Here r is a radius, so the coin is 2r wide, and the shadow's offset and the rim's
        // outline stay 2 pixels at any size.
        yield return Circle(c + new Vector2(0, 2), r, Palette.Shadow);
        yield return Circle(c, r, Palette.CoinRim, Palette.CoinDark, 2f);
        yield return Circle(c, r * 0.74f, Palette.CoinFace);
        yield return new Ring(c, r * 0.56f, r * 0.66f, 0f, 360f, Color.Hex(0xE89B12, 0.9f));
        yield return new FillRect(new Rect(c.X - r * 0.12f, c.Y - r * 0.38f, r * 0.24f, r * 0.76f), Palette.CoinRim, Palette.CoinRim, r * 0.1f);
        // The shine lies on the rim, outside the face: for r 20 the face ends at 14.8 and the
        // shine spans 15.6 to 18.
        yield return new Ring(c, r * 0.78f, r * 0.9f, 200f, 250f, Color.Hex(0xFFFFFF, 0.8f));
    }

    /// <summary>A four-pointed sparkle.</summary>
    public static IEnumerable<DesignShape> Sparkle(Vector2 c, float s, Color fill)
    {
        // Two thin crossing diamonds form the concave star; at s 26 each is 26 long and 4.68 wide
        // at the centre.
        yield return new FillPolygon(Place(c, s, (0f, -0.5f), (0.09f, 0f), (0f, 0.5f), (-0.09f, 0f)), fill);
        yield return new FillPolygon(Place(c, s, (-0.5f, 0f), (0f, -0.09f), (0.5f, 0f), (0f, 0.09f)), fill);
    }
}
