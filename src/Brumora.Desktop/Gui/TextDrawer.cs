using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Gui;
using Raylib_cs;
using Color = Brumora.Platform.Color;

namespace Brumora.Desktop.Gui;

/// <summary>
/// Draws the GUI's texts: laid out once per text and look (ordered, shaped, wrapped and cut short as the style
/// says), painted on workers and drawn as one quad a line. Sizes are the style's times <c>scale</c>, so text is
/// rasterized at the pixels it is shown at. Use on the main thread.
/// </summary>
internal sealed class TextDrawer(FontSet fonts) : IDisposable
{
    // How long one frame waits for new text to be painted, all lines together; what is left shows a frame later.
    private static readonly TimeSpan PaintAllowance = TimeSpan.FromMilliseconds(2);

    private readonly TextLineCache _cache = new(fonts);
    private readonly FrameAllowance _allowance = new(PaintAllowance);
    private bool _unpainted;

    /// <summary>Some text of the last frame drawn was not painted in time: the next frame draws it.</summary>
    public bool Incomplete { get; private set; }

    /// <summary>How many lines the text takes in the style within the width (wrapping as the style says).</summary>
    public int LineCount(ReadOnlySpan<int> text, GuiStyle style, float width, float scale = 1f) =>
        Block(text, style, width, field: false, scale).LineCount();

    /// <summary>The distance between lines of text in the style.</summary>
    public float LineHeight(GuiStyle style, float scale = 1f) => fonts.Get(Size(style, scale)).LineHeight;

    /// <summary>Draws the text in its rectangle as the style places it; a field's with its caret and selection.</summary>
    /// <param name="text">The codepoints in typing order.</param>
    /// <param name="rect">Where, in the target's pixels.</param>
    /// <param name="style">How: size, colours, alignment, wrapping, the widest a line may be.</param>
    /// <param name="color">The tint over the style's colours.</param>
    /// <param name="field">A text field's text: scrolled to its caret, never wrapped or cut short.</param>
    /// <param name="focused">The field takes the typing.</param>
    /// <param name="caretOn">The caret is in the visible half of its blink.</param>
    /// <param name="caretAt">The caret's codepoint index in a focused field, or -1.</param>
    /// <param name="selectionAt">The other end of the selection, or -1.</param>
    /// <param name="scale">Target pixels per GUI pixel: the style's sizes are multiplied by it.</param>
    public void Draw(ReadOnlySpan<int> text, Rect rect, GuiStyle style, Color color, bool field, bool focused, bool caretOn,
        int caretAt = -1, int selectionAt = -1, float scale = 1f)
    {
        if (text.IsEmpty && !focused) return;
        var face = fonts.Get(Size(style, scale));
        var inner = Inner(rect, style, scale);
        var block = Block(text, style, rect.width, field, scale);
        if (!block.TryReady(_allowance))
        {
            _unpainted = true;
            return;
        }
        // A font its glyphs waited for came in while it was laid out: the next frame lays it out again.
        if (block.Pending && block.Generation != fonts.Generation) _unpainted = true;

        var n = block.Lines.Length;
        var column = DesignPainter.HorizontalColumn(style.Alignment);
        var top = TextTop(style, inner, face, n);

        var clip = style.Clip || field;
        // A field's text scrolls inside its padding, never over the frame drawn around it.
        if (clip) BeginClip(field ? new Rect(inner.x, rect.y, inner.width, rect.height) : rect);
        var tint = GuiRenderer.Premultiply(color);
        var caretX = 0f;
        var caretY = top;
        var start = 0;
        for (var i = 0; i < n; i++)
        {
            var line = block.Lines[i];
            var shaped = line.Shaped;
            var width = shaped.Width;
            var x = column switch
            {
                1 => inner.x + (inner.width - width) / 2,
                2 => inner.xMax - width,
                _ => inner.x,
            };
            // The caret of a field stands in its first line (a name has only one).
            var local = field && caretAt >= 0 && i == 0 ? Math.Clamp(caretAt - start, 0, shaped.Carets.Length - 1) : shaped.Carets.Length - 1;
            var caretPrefix = shaped.Carets[local];
            // A field longer than its box shows its start, or while edited the part around the caret.
            if (field && width + 3 > inner.width)
                x = focused && caretPrefix + 3 > inner.width ? inner.xMax - caretPrefix - 3
                    : shaped.ParagraphLevel == 1 ? inner.xMax - width : inner.x;
            var pen = new Vector2(MathF.Round(x), MathF.Round(top + i * face.LineHeight));
            if (field && focused && selectionAt >= 0 && selectionAt != caretAt && i == 0)
            {
                var from = shaped.Carets[Math.Clamp(selectionAt, 0, shaped.Carets.Length - 1)];
                var x0 = pen.X + MathF.Min(from, caretPrefix);
                Raylib.DrawRectangleRec(new Rectangle(x0, pen.Y + face.CapTop - 3 * scale, MathF.Abs(caretPrefix - from), face.Baseline - face.CapTop + 7 * scale),
                    GuiRenderer.Premultiply(Color.Hex(0x4FC3F7, 0.55f) * color));
            }
            if (line.Width > 0)
                Raylib.DrawTexturePro(line.Texture, new Rectangle(0, 0, line.Width, line.Height),
                    new Rectangle(pen.X + line.OffsetX, pen.Y + line.OffsetY, line.Width, line.Height), Vector2.Zero, 0f, tint);
            if (i == 0 || !field)
            {
                caretX = pen.X + caretPrefix;
                caretY = pen.Y;
            }
            start += shaped.Advances.Length + 1;
        }

        if (focused && caretOn)
        {
            var bar = new Rectangle(MathF.Round(caretX) + 1, caretY + face.CapTop - 1, MathF.Max(2f, MathF.Round(face.Size / 12f)), face.Baseline - face.CapTop + 3);
            var outlined = style.OutlineWidth > 0f && style.OutlineColor.a > 0f;
            if (outlined)
                Raylib.DrawRectangleRec(new Rectangle(bar.X - 1, bar.Y - 1, bar.Width + 2, bar.Height + 2), GuiRenderer.Premultiply(style.OutlineColor * color));
            Raylib.DrawRectangleRec(bar, GuiRenderer.Premultiply(style.TextColor * color));
        }
        if (clip) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Where a text drawn in the style in <paramref name="rect"/> puts its letters (from the capitals' top to below
    /// the descenders), or null for no text or one still being laid out.
    /// </summary>
    public Rect? Bounds(ReadOnlySpan<int> text, Rect rect, GuiStyle style, float scale = 1f)
    {
        if (text.IsEmpty) return null;
        var block = Block(text, style, rect.width, field: false, scale);
        if (!block.TryReady(_allowance)) return null;
        var face = fonts.Get(Size(style, scale));
        var inner = Inner(rect, style, scale);
        var n = block.Lines.Length;
        var column = DesignPainter.HorizontalColumn(style.Alignment);
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var line in block.Lines)
        {
            var width = line.Shaped.Width;
            var x = column switch
            {
                1 => inner.x + (inner.width - width) / 2,
                2 => inner.xMax - width,
                _ => inner.x,
            };
            x0 = MathF.Min(x0, x);
            x1 = MathF.Max(x1, x + width);
        }
        if (x1 <= x0) return null;
        var top = TextTop(style, inner, face, n);
        return new Rect(x0, top + face.CapTop, x1 - x0, (n - 1) * face.LineHeight + face.Baseline + 0.2f * face.Size - face.CapTop);
    }

    private static Rect Inner(Rect rect, GuiStyle style, float scale)
    {
        var pad = MathF.Max(0f, style.Padding) * scale;
        return new Rect(rect.x + pad, rect.y + pad, MathF.Max(0f, rect.width - 2 * pad), MathF.Max(0f, rect.height - 2 * pad));
    }

    // The top of a text's first line of n in its padded rectangle, by the style's alignment.
    private static float TextTop(GuiStyle style, Rect inner, FontFace face, int n) => DesignPainter.VerticalRow(style.Alignment) switch
    {
        // Centre the capitals' band, so a one-word caption sits in the middle of its button.
        1 => inner.y + inner.height / 2 - (face.CapTop + (n - 1) * face.LineHeight + face.Baseline) / 2,
        2 => inner.yMax - ((n - 1) * face.LineHeight + face.Size),
        _ => inner.y,
    };

    /// <summary>Counts a drawn frame: the painting allowance starts over, and texts not drawn lately are let go.</summary>
    public void EndDraw()
    {
        Incomplete = _unpainted;
        _unpainted = false;
        _allowance.NextFrame();
        _cache.EndDraw();
    }

    private static int Size(GuiStyle style, float scale) => (int)MathF.Round(style.FontSize * scale);

    private TextBlock Block(ReadOnlySpan<int> text, GuiStyle style, float width, bool field, float scale)
    {
        var face = fonts.Get(Size(style, scale));
        var pad = MathF.Max(0f, style.Padding) * scale;
        var wrap = style.WordWrap && !field ? MathF.Max(0f, width - 2 * pad) : float.PositiveInfinity;
        var maxWidth = field ? 0f : style.MaxWidth * scale;
        var outlined = style.OutlineWidth > 0f && style.OutlineColor.a > 0f;
        return _cache.Get(face, text, wrap, maxWidth, style.TextColor, outlined ? style.OutlineColor : Color.Clear, outlined ? style.OutlineWidth * scale : 0f);
    }

    private static void BeginClip(Rect r)
    {
        var x0 = (int)MathF.Floor(r.x);
        var y0 = (int)MathF.Floor(r.y);
        var x1 = (int)MathF.Ceiling(r.xMax);
        var y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose() => _cache.Dispose();
}
