using System.Numerics;
using Brumora.Game.Content.Textures;
using Brumora.Platform;
using Brumora.Platform.Gui;
using Brumora.Platform.Storage;
using Raylib_cs;
using Color = Brumora.Platform.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Brumora.Desktop.Gui;

/// <summary>
/// Draws the engine's recorded GUI commands with raylib. The commands are in GUI pixels of the 480 × 800 virtual
/// screen; they are drawn at <see cref="Scale"/> real pixels each, into a target that size times larger, and nothing
/// is enlarged on the way: text is rasterized at the scaled size, texture designs are painted at the scale (see
/// <see cref="PaintedTextures"/>: the game's from construction on, any other at its first draw, again on a change
/// of scale) and the focus ring and sliders are drawn as shapes at it. Text lines are painted on first use and kept
/// while they are drawn. Everything is premultiplied and drawn with premultiplied blending, so scaled and
/// translucent images have no dark fringes and the render target's alpha stays opaque where the world was.
/// Construct after the window exists; use on the main thread.
/// </summary>
public sealed class GuiRenderer : IDisposable
{
    private const int MaxFrameBorder = 16;
    private const float PressedShade = 0.82f;

    private readonly Engine _engine;
    private readonly FontSet _fonts;
    private readonly TextCache _texts = new();
    private readonly PaintedTextures _textures;
    private readonly long _paintStarted;
    private bool _paintedReported;
    private readonly List<(int Start, int Length, float Width)> _lines = new(16);
    private readonly TextLineCache _lineCache;
    private readonly GuiFrameMemory _memory = new();
    private int _drawnGeneration = -1;
    private int _drawnTextures = -1;
    private float _drawnScale = float.NaN;
    private float _scale = 1f;
    private readonly GuiSkin[] _knownSkins;
    private bool _disposed;

    /// <param name="scale">Real pixels per GUI pixel at first (see <see cref="Scale"/>).</param>
    public GuiRenderer(Engine engine, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        var (fontFile, builtIn) = ChooseFont(engine);
        _fonts = new FontSet(fontFile, builtIn, engine.Log.Info);
        _lineCache = new TextLineCache(_fonts);
        _knownSkins = GameStyles.Skins.ToArray();
        _textures = new PaintedTextures(_fonts, engine.Log.Info);
        Scale = scale;

        // The game's textures at their own size first, with every core, so none is ever waited for; each is painted
        // again at the window's scale when first drawn (a picture at 480 x 800 never needs it).
        _paintStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        _textures.Prepare(GameTextures.All, 1f);
        var fonts = _fonts.FontFile is { } file ? $"font {file}"
            : builtIn ? "raylib's built-in font, as set" : "no TrueType bold sans found, using raylib's built-in font";
        engine.Log.Info($"GUI: {fonts} ({_fonts.Sources.Count - 1} fallbacks, found in {_fonts.LookupTime.TotalMilliseconds:0} ms); "
            + $"painting {_textures.Count} textures; drawing at scale {_scale:0.00}");
    }

    /// <summary>
    /// Real pixels per GUI pixel: the GUI is drawn this many times larger than its 480 × 800 coordinates (the
    /// letterbox's scale). Textures painted at another scale are painted again for it.
    /// </summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>True once every texture asked for is painted at the scale it was asked for and on the GPU.</summary>
    public bool TexturesReady => _textures.Settled;

    /// <summary>The last round of repaints for a change of scale: how long it took (ms), how many textures, at which scale.</summary>
    public (double Milliseconds, int Textures, float Scale)? LastRepaint => _textures.LastRepaint;

    /// <summary>Uploads the textures the workers have finished painting since the last call; call once a frame.</summary>
    public void UploadPainted()
    {
        _textures.UploadFinished();
        if (!_paintedReported && _textures.Settled)
        {
            _paintedReported = true;
            PaintBuffers.Release();
            _engine.Log.Info($"GUI: {_textures.Count} textures painted and uploaded {System.Diagnostics.Stopwatch.GetElapsedTime(_paintStarted).TotalMilliseconds:0} ms after the start of painting");
        }
    }

    /// <summary>The font file the setting names (null: fontconfig's bold sans), or raylib's built-in font.</summary>
    private static (string? File, bool BuiltIn) ChooseFont(Engine engine)
    {
        var chosen = engine.Settings.Get(SettingsCatalog.GuiFont).Trim();
        if (chosen.Equals("builtin", StringComparison.OrdinalIgnoreCase)) return (null, true);
        if (chosen.Length > 0)
        {
            if (File.Exists(chosen)) return (chosen, false);
            engine.Log.Warning($"GUI: font file {chosen} not found; looking for a bold sans-serif instead");
        }
        return (null, false);
    }

    /// <summary>The font file in use, or null when raylib's built-in font stands in.</summary>
    public string? FontFile => _fonts.FontFile;

    /// <summary>
    /// True when drawing <paramref name="commands"/> would give the picture the last <see cref="Draw"/> gave. Never
    /// after a fallback font has been read since (text drawn while it was pending gets its glyphs now), after a change
    /// of scale, or once a texture drawn at another scale has been painted again for this one.
    /// </summary>
    public bool WouldDrawSame(IReadOnlyList<GuiCommand> commands) =>
        _fonts.Generation == _drawnGeneration && _drawnScale == _scale && _drawnTextures == _textures.Generation
        && _memory.Same(commands, CaretOn());

    /// <summary>Draws the frame's commands in order into the current render target, at <see cref="Scale"/>.</summary>
    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        // Taken before drawing, so that a font read while this frame's text is painted draws it again.
        _drawnGeneration = _fonts.Generation;
        _drawnScale = _scale;
        _drawnTextures = _textures.Generation;
        _memory.Remember(commands, CaretOn());
        DrawOverlay(commands);
        _lineCache.EndDraw();
    }

    /// <summary>Draws commands of the host's own (a toast) over the frame's, in the game's look; call after <see cref="Draw"/>.</summary>
    public void DrawOverlay(IReadOnlyList<GuiCommand> commands)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (var i = 0; i < commands.Count; i++) DrawCommand(commands[i]);
        // The focus and hover marks go over everything, so that nothing drawn later hides them. They are shapes in GUI
        // pixels, drawn through the scale, so their lines are as sharp at any size.
        Rlgl.PushMatrix();
        Rlgl.Scalef(_scale, _scale, 1f);
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Invisible) continue;
            if (c.Focused) FocusRing.DrawFocus(c.Rect, (float)Raylib.GetTime());
            else if (c.Hovered) FocusRing.DrawHover(c.Rect);
        }
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
    }

    /// <summary>How many lines the text takes in the style within the width (wrapping as the style says).</summary>
    public int LineCount(string text, GuiStyle style, float width)
    {
        ArgumentNullException.ThrowIfNull(style);
        var face = _fonts.Get(style.FontSize);
        Layout(_texts.Get(text), face, style.WordWrap ? MathF.Max(0f, width - 2 * MathF.Max(0f, style.Padding)) : float.PositiveInfinity);
        return _lines.Count;
    }

    /// <summary>The distance between lines of text in the style.</summary>
    public float LineHeight(GuiStyle style) => _fonts.Get(style.FontSize).LineHeight;

    // ---- commands ----

    private void DrawCommand(in GuiCommand c)
    {
        // The content tint is the global tint, which also scales the frame's: nothing shows when it is gone.
        if (c.ContentTint.a <= 0f) return;
        var rect = c.Rect;
        if (rect.width <= 0 || rect.height <= 0) return;
        var style = c.Style;

        switch (c.Kind)
        {
            case GuiCommandKind.Slider:
                DrawSlider(c, style);
                return;
            case GuiCommandKind.TextField:
                DrawFrame(style, c.Active, rect, c.FrameTint);
                if (style is not null)
                    DrawText(Text(c), rect, style, c.ContentTint, field: true, focused: c.Active,
                        CodepointIndex(c.Text, c.Caret), CodepointIndex(c.Text, c.SelectionStart));
                return;
            default:
                DrawFrame(style, c.Active && c.Kind == GuiCommandKind.Button, rect, c.FrameTint);
                if (c.Image is { } image)
                {
                    var tint = c.ContentTint;
                    if (c.Active && c.Kind == GuiCommandKind.Button)
                        tint = new Color(tint.r * PressedShade, tint.g * PressedShade, tint.b * PressedShade, tint.a);
                    DrawImage(image, rect, tint);
                }
                if (style is not null && (c.Text is { Length: > 0 } || c.HasNumber))
                    DrawText(Text(c), rect, style, c.ContentTint, field: false, focused: false);
                return;
        }
    }

    // The codepoint that a UTF-16 index of the text stands at (-1 stays -1: no caret).
    private static int CodepointIndex(string? text, int index)
    {
        if (index < 0 || text is null) return -1;
        var n = 0;
        for (var i = 0; i < index && i < text.Length; i++)
            if (!char.IsLowSurrogate(text[i])) n++;
        return n;
    }

    private ReadOnlySpan<int> Text(in GuiCommand c) =>
        c.HasNumber ? _texts.WithNumber(c.Text, c.Number) : c.Text is null ? [] : _texts.Get(c.Text);

    private bool CaretOn() => _engine.Time.time % 1f < 0.55f;

    private void DrawFrame(GuiStyle? style, bool active, Rect rect, Color tint)
    {
        if (style is null || tint.a <= 0f) return;
        var frame = active && style.ActiveBackground is not null ? style.ActiveBackground : style.Background;
        if (frame is null) return;
        if (Native(frame, rect))
        {
            DrawImage(frame, rect, tint);
            return;
        }
        var tex = _textures.Get(frame, _scale, out var w, out var h);
        // Frames stretch to their control: nine-patch keeps the corners (radius, outline) at their painted size,
        // which is their size on screen once painted at this scale.
        var border = (int)MathF.Round((int)MathF.Min(MaxFrameBorder, MathF.Min(frame.Width, frame.Height) / 3f) * (float)w / frame.Width);
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, w, h),
            Left = border, Top = border, Right = border, Bottom = border,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(tex, info, ToPixels(rect), Vector2.Zero, 0f, Premultiply(tint));
    }

    private void DrawImage(Platform.Gui.Texture image, Rect rect, Color tint)
    {
        var tex = _textures.Get(image, _scale, out var w, out var h);
        // At its own size an image lands on whole pixels at its painted size, so it stays as sharp as it was painted.
        Rectangle dest;
        if (Native(image, rect))
        {
            var (pw, ph) = DesignPainter.PixelSize(image, _scale);
            dest = new Rectangle(MathF.Round(rect.x * _scale), MathF.Round(rect.y * _scale), pw, ph);
        }
        else dest = ToPixels(rect);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, w, h), dest, Vector2.Zero, 0f, Premultiply(tint));
    }

    private static bool Native(Platform.Gui.Texture t, Rect r) =>
        MathF.Abs(r.width - t.Width) < 0.01f && MathF.Abs(r.height - t.Height) < 0.01f;

    private void DrawSlider(in GuiCommand c, GuiStyle? track)
    {
        var rect = c.Rect;
        var skin = SkinOf(track);
        var thumbStyle = skin?.HorizontalSliderThumb;
        var thumbW = MathF.Min(rect.width, skin?.SliderThumbWidth ?? 24f);
        var value = Math.Clamp(c.Value, 0f, 1f);
        var thumb = new Rect(rect.x + value * (rect.width - thumbW), rect.y, thumbW, rect.height);
        var frameTint = c.FrameTint;
        if (frameTint.a <= 0f) return;

        if (track?.Background is not null) DrawFrame(track, false, rect, frameTint);
        else
        {
            var bar = ToPixels(new Rect(rect.x, rect.y + rect.height * 0.35f, rect.width, rect.height * 0.3f));
            Raylib.DrawRectangleRounded(bar, 1f, 8, Premultiply(Color.Hex(0x1B2B4A, 0.9f) * frameTint));
            var filled = bar with { Width = (thumb.x + thumbW / 2 - rect.x) * _scale };
            Raylib.DrawRectangleRounded(filled, 1f, 8, Premultiply(Color.Hex(0x4FC3F7) * frameTint));
        }

        if (thumbStyle?.Background is not null) DrawFrame(thumbStyle, c.Active, thumb, frameTint);
        else
        {
            var knob = ToPixels(thumb);
            Raylib.DrawRectangleRounded(knob, 0.5f, 8, Premultiply(Color.Hex(0x0D1B33) * frameTint));
            var edge = 2 * _scale;
            var inner = new Rectangle(knob.X + edge, knob.Y + edge, knob.Width - 2 * edge, knob.Height - 2 * edge);
            Raylib.DrawRectangleRounded(inner, 0.5f, 8, Premultiply((c.Active ? Color.Hex(0xFFE082) : Color.White) * frameTint));
        }
    }

    /// <summary>The skin whose slider track is this style (commands carry the track style only).</summary>
    private GuiSkin? SkinOf(GuiStyle? track)
    {
        if (track is null) return null;
        if (_engine.Gui.skin.HorizontalSlider == track) return _engine.Gui.skin;
        if (_engine.Gui.DefaultSkin.HorizontalSlider == track) return _engine.Gui.DefaultSkin;
        foreach (var s in _knownSkins)
            if (s.HorizontalSlider == track) return s;
        return null;
    }

    // ---- text ----

    private void DrawText(ReadOnlySpan<int> text, Rect rect, GuiStyle style, Color color, bool field, bool focused,
        int caretAt = -1, int selectionAt = -1)
    {
        if (text.IsEmpty && !focused) return;
        var caret = focused && CaretOn();
        // Laid out and drawn in real pixels, with the face rasterized at the scaled size.
        var k = _scale;
        rect = new Rect(rect.x * k, rect.y * k, rect.width * k, rect.height * k);
        var face = _fonts.Get(ScaledFontSize(style.FontSize));
        var pad = MathF.Max(0f, style.Padding) * k;
        var inner = new Rect(rect.x + pad, rect.y + pad, MathF.Max(0f, rect.width - 2 * pad), MathF.Max(0f, rect.height - 2 * pad));
        Layout(text, face, style.WordWrap && !field ? inner.width : float.PositiveInfinity);

        var n = _lines.Count;
        var column = DesignPainter.HorizontalColumn(style.Alignment);
        var top = DesignPainter.VerticalRow(style.Alignment) switch
        {
            // Centre the capitals' band, so a one-word caption sits in the middle of its button.
            1 => inner.y + inner.height / 2 - (face.CapTop + (n - 1) * face.LineHeight + face.Baseline) / 2,
            2 => inner.yMax - ((n - 1) * face.LineHeight + face.Size),
            _ => inner.y,
        };

        var clip = style.Clip || field;
        // A field's text scrolls inside its padding, never over the frame drawn around it.
        if (clip) BeginClip(field ? new Rect(inner.x, rect.y, inner.width, rect.height) : rect);
        var tint = Premultiply(color);
        var outlined = style.OutlineWidth > 0f && style.OutlineColor.a > 0f;
        var caretX = 0f;
        var caretY = top;
        for (var i = 0; i < n; i++)
        {
            var (start, length, width) = _lines[i];
            var run = text.Slice(start, length);
            if (!field && style.MaxWidth > 0f && width > style.MaxWidth * k) run = CutToWidth(run, face, style.MaxWidth * k, out width);
            var x = column switch
            {
                1 => inner.x + (inner.width - width) / 2,
                2 => inner.xMax - width,
                _ => inner.x,
            };
            var caretPrefix = field && caretAt >= 0 ? face.Measure(run[..Math.Min(caretAt, run.Length)]) : width;
            // A field longer than its box shows its start, or while edited the part around the caret.
            if (field && width + 3 * k > inner.width) x = focused && caretPrefix + 3 * k > inner.width ? inner.xMax - caretPrefix - 3 * k : inner.x;
            var pen = new Vector2(MathF.Round(x), MathF.Round(top + i * face.LineHeight));
            if (field && focused && selectionAt >= 0 && selectionAt != caretAt)
            {
                var from = face.Measure(run[..Math.Min(selectionAt, run.Length)]);
                var x0 = pen.X + MathF.Min(from, caretPrefix);
                Raylib.DrawRectangleRec(new Rectangle(x0, pen.Y + face.CapTop - 3 * k, MathF.Abs(caretPrefix - from), face.Baseline - face.CapTop + 7 * k),
                    Premultiply(Color.Hex(0x4FC3F7, 0.55f) * color));
            }
            if (run.Length > 0)
            {
                var line = _lineCache.Get(face, run, style.TextColor, outlined ? style.OutlineColor : Color.Clear, outlined ? style.OutlineWidth * k : 0f);
                if (line.Width > 0)
                    Raylib.DrawTexturePro(line.Texture, new Rectangle(0, 0, line.Width, line.Height),
                        new Rectangle(pen.X + line.OffsetX, pen.Y + line.OffsetY, line.Width, line.Height), Vector2.Zero, 0f, tint);
            }
            caretX = pen.X + (field && caretAt >= 0 ? caretPrefix : face.Measure(run));
            caretY = pen.Y;
        }

        if (caret)
        {
            var bar = new Rectangle(MathF.Round(caretX + k), MathF.Round(caretY + face.CapTop - k), MathF.Max(2f, MathF.Round(face.Size / 12f)), MathF.Round(face.Baseline - face.CapTop + 3 * k));
            if (outlined)
            {
                var o = MathF.Max(1f, MathF.Round(k));
                Raylib.DrawRectangleRec(new Rectangle(bar.X - o, bar.Y - o, bar.Width + 2 * o, bar.Height + 2 * o), Premultiply(style.OutlineColor * color));
            }
            Raylib.DrawRectangleRec(bar, Premultiply(style.TextColor * color));
        }
        if (clip) Raylib.EndScissorMode();
    }

    private static readonly int[] Ellipsis = ['.', '.', '.'];
    private int[] _cut = new int[64];

    // The longest start of the line that fits with "..." after it, in a buffer kept for the purpose.
    private ReadOnlySpan<int> CutToWidth(ReadOnlySpan<int> run, FontFace face, float maxWidth, out float width)
    {
        var room = maxWidth - face.Measure(Ellipsis);
        var keep = 0;
        for (var used = 0f; keep < run.Length && used + face.Advance(run[keep]) <= room; keep++) used += face.Advance(run[keep]);
        while (keep > 0 && run[keep - 1] == ' ') keep--;
        if (_cut.Length < keep + Ellipsis.Length) _cut = new int[keep + Ellipsis.Length + 16];
        run[..keep].CopyTo(_cut);
        Ellipsis.CopyTo(_cut.AsSpan(keep));
        var cut = _cut.AsSpan(0, keep + Ellipsis.Length);
        width = face.Measure(cut);
        return cut;
    }

    /// <summary>
    /// Splits into lines at line breaks and, when <paramref name="wrapWidth"/> is finite, between words (a word
    /// wider than the line is split between letters). Widths leave out trailing spaces, for alignment.
    /// </summary>
    private void Layout(ReadOnlySpan<int> text, FontFace face, float wrapWidth)
    {
        _lines.Clear();
        var lineStart = 0;
        var lastSpace = -1;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = text[i];
            if (cp == '\n')
            {
                AddLine(text, face, lineStart, i - lineStart);
                lineStart = i + 1;
                lastSpace = -1;
                width = 0f;
                continue;
            }
            var adv = face.Advance(cp);
            if (width + adv > wrapWidth && i > lineStart && cp != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(text, face, lineStart, lastSpace - lineStart);
                    lineStart = lastSpace + 1;
                    width = face.Measure(text[lineStart..i]);
                }
                else
                {
                    AddLine(text, face, lineStart, i - lineStart);
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            if (cp == ' ') lastSpace = i;
            width += adv;
        }
        AddLine(text, face, lineStart, text.Length - lineStart);
    }

    private void AddLine(ReadOnlySpan<int> text, FontFace face, int start, int length)
    {
        var visible = length;
        while (visible > 0 && text[start + visible - 1] == ' ') visible--;
        _lines.Add((start, length, face.Measure(text.Slice(start, visible))));
    }

    private static void BeginClip(Rect r)
    {
        var x0 = (int)MathF.Floor(r.x);
        var y0 = (int)MathF.Floor(r.y);
        var x1 = (int)MathF.Ceiling(r.xMax);
        var y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- scale ----

    /// <summary>The face size for text of a style at the GUI's scale.</summary>
    private int ScaledFontSize(int size) => Math.Max(1, (int)MathF.Round(size * _scale));

    private Rectangle ToPixels(Rect r) => new(r.x * _scale, r.y * _scale, r.width * _scale, r.height * _scale);

    // ---- colours ----

    private static RColor Premultiply(Color c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new RColor(
            ToByte(Math.Clamp(c.r, 0f, 1f) * a),
            ToByte(Math.Clamp(c.g, 0f, 1f) * a),
            ToByte(Math.Clamp(c.b, 0f, 1f) * a),
            ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _textures.Dispose();
        _lineCache.Dispose();
    }
}
