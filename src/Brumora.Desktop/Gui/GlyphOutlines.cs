/*
 * Turns a glyph of a native HarfBuzz font into straight line segments. Draw hands HarfBuzz a
 * shared table of static callbacks plus a handle to this instance; each callback finds the
 * instance through the handle, converts the coordinates and passes them to MoveTo, LineTo, QuadTo,
 * CubicTo or Close. All of these end in LineTo, which alone appends to the segment list and
 * advances the pen. An instance holds one glyph at a time and keeps pen state between callbacks,
 * so it must not run two draws at once.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brumora.Desktop.Gui;

/// <summary>
/// A glyph's outline as HarfBuzz draws it (any outline format it reads: TrueType, CFF, variable fonts), flattened
/// into line segments in pixels, y downwards from the glyph's origin on the baseline. The managed wrapper does not
/// bind HarfBuzz's drawing calls, so they are called directly in the library it ships.
/// </summary>
internal sealed unsafe partial class GlyphOutlines
{
    /// <summary>
    /// The bare name lets .NET's library probing add the platform's file extension.
    /// </summary>
    private const string Library = "libHarfBuzzSharp";

    // HarfBuzz positions in 1/64 pixel (the font's scale is set so), curves flattened to within this many pixels.
    private const float Units = 1f / 64f;
    /// <summary>
    /// Step counts grow with the square root of its inverse: a quarter of this value would about
    /// double the segments of a curve.
    /// </summary>
    private const float Tolerance = 0.15f;

    /// <summary>
    /// One table serves all instances, since the callbacks carry no state of their own, and it
    /// lives as long as the process.
    /// </summary>
    private static readonly IntPtr Funcs = MakeFuncs();

    private readonly List<float> _segments = new(256);
    /// <summary>
    /// Start of the current contour, then the pen. After Close the two coincide, as they do in a
    /// new instance, so the next MoveTo adds no stray segment.
    /// </summary>
    private float _startX, _startY, _x, _y;

    /// <summary>The segments drawn: x0, y0, x1, y1 each.</summary>
    public List<float> Segments => _segments;

    /// <summary>Draws the glyph of the HarfBuzz font (a native hb_font_t) into <see cref="Segments"/>.</summary>
    public void Draw(IntPtr font, uint glyph)
    {
        // The same list is reused, so a caller must be done with the last glyph's segments, or
        // have copied them, before drawing another.
        _segments.Clear();
        // Native code can't hold a managed reference; the handle gives it a plain value to pass
        // back and keeps this object alive until it is freed.
        var self = GCHandle.Alloc(this);
        try
        {
            hb_font_draw_glyph(font, glyph, Funcs, GCHandle.ToIntPtr(self));
        }
        finally
        {
            self.Free();
        }
        // Closes a last contour left open; if it is closed already, the pen is at its start and
        // nothing is added.
        Close();
    }

    /// <summary>Embolden's an outline's strokes (and widens its advance) by these fractions of the em.</summary>
    public static void SetSyntheticBold(IntPtr font, float x, float y) => hb_font_set_synthetic_bold(font, x, y, 0);

    private void MoveTo(float x, float y)
    {
        Close();
        _startX = _x = x;
        _startY = _y = y;
    }

    private void LineTo(float x, float y)
    {
        // Zero-length segments are dropped, which also makes closing a closed contour harmless.
        if (x != _x || y != _y)
        {
            _segments.Add(_x);
            _segments.Add(_y);
            _segments.Add(x);
            _segments.Add(y);
        }
        _x = x;
        _y = y;
    }

    private void QuadTo(float cx, float cy, float x, float y)
    {
        var ddx = _x - 2 * cx + x;
        var ddy = _y - 2 * cy + y;
        // The vector measures how far the control point is from making the curve straight. A
        // length of 12 pixels gives 12 / 1.2 = 10, whose root rounds up to 4 steps.
        var steps = Steps(MathF.Sqrt(ddx * ddx + ddy * ddy) / (8 * Tolerance));
        // Copied because LineTo moves the pen while the formula still needs the curve's start. At
        // the last step t is exactly 1, so the curve ends on its given end point.
        float x0 = _x, y0 = _y;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1 - t;
            LineTo(u * u * x0 + 2 * u * t * cx + t * t * x, u * u * y0 + 2 * u * t * cy + t * t * y);
        }
    }

    private void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        var d1 = MathF.Sqrt(Sq(_x - 2 * c1x + c2x) + Sq(_y - 2 * c1y + c2y));
        var d2 = MathF.Sqrt(Sq(c1x - 2 * c2x + x) + Sq(c1y - 2 * c2y + y));
        // The larger of the two second differences bounds the bend of the whole cubic. A value of
        // 2 gives 6 / 0.6 = 10, so 4 steps.
        var steps = Steps(3 * MathF.Max(d1, d2) / (4 * Tolerance));
        float x0 = _x, y0 = _y;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1 - t;
            LineTo(u * u * u * x0 + 3 * u * u * t * c1x + 3 * u * t * t * c2x + t * t * t * x,
                u * u * u * y0 + 3 * u * u * t * c1y + 3 * u * t * t * c2y + t * t * t * y);
        }
    }

    private void Close() => LineTo(_startX, _startY);

    private static float Sq(float v) => v * v;

    /// <summary>
    /// A straight "curve" gives 0 and still needs one segment to reach its end; 64 caps the work
    /// for huge ones.
    /// </summary>
    private static int Steps(float curvature) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(curvature)), 1, 64);

    private static GlyphOutlines Of(IntPtr data) => (GlyphOutlines)GCHandle.FromIntPtr(data).Target!;

    /// <summary>
    /// HarfBuzz's y points up, so each callback negates it while scaling: (128, 64) becomes (2,
    /// -1). Parameter lists must match the native callback types and the casts in MakeFuncs.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMoveTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) =>
        Of(data).MoveTo(x * Units, -y * Units);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLineTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) =>
        Of(data).LineTo(x * Units, -y * Units);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnQuadTo(IntPtr funcs, IntPtr data, IntPtr state, float cx, float cy, float x, float y, IntPtr user) =>
        Of(data).QuadTo(cx * Units, -cy * Units, x * Units, -y * Units);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCubicTo(IntPtr funcs, IntPtr data, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user) =>
        Of(data).CubicTo(c1x * Units, -c1y * Units, c2x * Units, -c2y * Units, x * Units, -y * Units);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnClosePath(IntPtr funcs, IntPtr data, IntPtr state, IntPtr user) => Of(data).Close();

    private static IntPtr MakeFuncs()
    {
        var funcs = hb_draw_funcs_create();
        hb_draw_funcs_set_move_to_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void>)&OnMoveTo, 0, 0);
        hb_draw_funcs_set_line_to_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void>)&OnLineTo, 0, 0);
        hb_draw_funcs_set_quadratic_to_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void>)&OnQuadTo, 0, 0);
        hb_draw_funcs_set_cubic_to_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void>)&OnCubicTo, 0, 0);
        hb_draw_funcs_set_close_path_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void>)&OnClosePath, 0, 0);
        // Must follow the setters, as HarfBuzz ignores changes to an immutable table.
        hb_draw_funcs_make_immutable(funcs);
        return funcs;
    }

    /// <summary>
    /// The method names are the native entry points, so renaming one breaks its binding.
    /// </summary>
    [LibraryImport(Library)]
    private static partial IntPtr hb_draw_funcs_create();

    [LibraryImport(Library)]
    private static partial void hb_draw_funcs_make_immutable(IntPtr funcs);

    [LibraryImport(Library)]
    private static partial void hb_draw_funcs_set_move_to_func(IntPtr funcs, IntPtr func, IntPtr user, IntPtr destroy);

    [LibraryImport(Library)]
    private static partial void hb_draw_funcs_set_line_to_func(IntPtr funcs, IntPtr func, IntPtr user, IntPtr destroy);

    [LibraryImport(Library)]
    private static partial void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, IntPtr func, IntPtr user, IntPtr destroy);

    [LibraryImport(Library)]
    private static partial void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, IntPtr func, IntPtr user, IntPtr destroy);

    [LibraryImport(Library)]
    private static partial void hb_draw_funcs_set_close_path_func(IntPtr funcs, IntPtr func, IntPtr user, IntPtr destroy);

    [LibraryImport(Library)]
    private static partial void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr data);

    /// <summary>
    /// HarfBuzz's boolean is a C int; the 0 passed for it lets advances widen with the strokes.
    /// </summary>
    [LibraryImport(Library)]
    private static partial void hb_font_set_synthetic_bold(IntPtr font, float x, float y, int inPlace);
}
