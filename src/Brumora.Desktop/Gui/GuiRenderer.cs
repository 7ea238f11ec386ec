using System.Numerics;
using Brumora.Game.Content.Textures;
using Brumora.Platform;
using Brumora.Platform.Gui;
using Brumora.Platform.Storage;
using Raylib_cs;
using Color = Brumora.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Brumora.Desktop.Gui;

/// <summary>
/// Draws the engine's recorded GUI commands with raylib. The commands are in GUI pixels of the 480 × 800 virtual
/// screen; they are drawn at <see cref="Scale"/> real pixels each, into a target that size times larger, and nothing
/// is enlarged on the way: text is rasterized at the scaled size, texture designs are painted at the scale (see
/// <see cref="PaintedTextures"/>: the game's from construction on, any other at its first draw, again on a change
/// of scale) and the focus ring and sliders are drawn as shapes at it. Text lines are painted on first use and cached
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
    private readonly TextDrawer _text;
    private readonly GuiFrameMemory _memory = new();
    private int _drawnGeneration = -1;
    private int _drawnTextures = -1;
    private float _drawnScale = float.NaN;
    private float _scale = 1f;
    private readonly GuiSkin[] _knownSkins;
    private bool _disposed;

    /// <param name="engine">The engine whose GUI commands are drawn.</param>
    /// <param name="scale">Real pixels per GUI pixel at first (see <see cref="Scale"/>).</param>
    public GuiRenderer(Engine engine, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        var (fontFile, builtIn) = ChooseFont(engine);
        _fonts = new FontSet(fontFile, builtIn, engine.Log.Info);
        _text = new TextDrawer(_fonts);
        _knownSkins = GameStyles.Skins.ToArray();
        _textures = new PaintedTextures(_fonts, engine.Log.Info);
        Scale = scale;

        // The game's textures at their own size first, so none is ever waited for; each is painted again at the
        // window's scale when first drawn (a picture at 480 x 800 never needs it).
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

    /// <summary>Uploads the textures the workers have finished painting since the last call (a frame's share); call once a frame.</summary>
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
    /// after a fallback font has been read since, or while text is still being painted (it gets its glyphs now), after
    /// a change of scale, or once a texture drawn at another scale has been painted again for this one.
    /// </summary>
    public bool WouldDrawSame(IReadOnlyList<GuiCommand> commands) =>
        _fonts.Generation == _drawnGeneration && !_text.Incomplete && _drawnScale == _scale && _drawnTextures == _textures.Generation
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
        _text.EndDraw();
    }

    /// <summary>Draws commands of the host's own (a toast) over the frame's, in the game's look; call after <see cref="Draw"/>.</summary>
    public void DrawOverlay(IReadOnlyList<GuiCommand> commands)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (var i = 0; i < commands.Count; i++) DrawCommand(commands[i]);
        // The focus and hover marks go over everything, so that nothing drawn later hides them. They are placed and
        // drawn as shapes in GUI pixels, through the scale, so their lines are as sharp at any size.
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Invisible || !(c.Focused || c.Hovered)) continue;
            var shown = FocusRing.Shown(c.Rect, c.Image);
            var outer = FocusRing.Place(shown, c.Focused ? FocusRing.FocusReach : FocusRing.HoverReach, TextsBesides(commands, i), Screen);
            Rlgl.PushMatrix();
            Rlgl.Scalef(_scale, _scale, 1f);
            if (c.Focused) FocusRing.DrawFocus(outer, (float)Raylib.GetTime());
            else FocusRing.DrawHover(outer);
            Rlgl.PopMatrix();
        }
        Raylib.EndBlendMode();
    }

    private static readonly Rect Screen = new(0, 0, GuiContext.ScreenWidth, GuiContext.ScreenHeight);
    private readonly List<Rect> _textRects = new(32);

    // Where the text of every command but the one at <paramref name="skip"/> stands, for a ring to keep off it.
    private ReadOnlySpan<Rect> TextsBesides(IReadOnlyList<GuiCommand> commands, int skip)
    {
        _textRects.Clear();
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (i == skip || c.Invisible || c.Style is null || c.Kind is GuiCommandKind.TextField or GuiCommandKind.Slider) continue;
            if (c.Text is not { Length: > 0 } && !c.HasNumber) continue;
            if (TextBounds(Text(c), c.Rect, c.Style) is { } r) _textRects.Add(r);
        }
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_textRects);
    }

    /// <summary>
    /// Where a text drawn in the style in <paramref name="rect"/> puts its letters (from the capitals' top to below the
    /// descenders), in GUI pixels; laid out at the scale it is drawn at, so that it is the same layout.
    /// </summary>
    private Rect? TextBounds(ReadOnlySpan<int> text, Rect rect, GuiStyle style) =>
        _text.Bounds(text, ToPixelRect(rect), style, _scale) is { } r ? new Rect(r.x / _scale, r.y / _scale, r.width / _scale, r.height / _scale) : null;

    /// <summary>How many lines the text takes in the style within the width (wrapping as the style says).</summary>
    public int LineCount(string text, GuiStyle style, float width)
    {
        ArgumentNullException.ThrowIfNull(style);
        return _text.LineCount(_texts.Get(text), style, width);
    }

    /// <summary>The distance between lines of text in the style.</summary>
    public float LineHeight(GuiStyle style) => _text.LineHeight(style);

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

    // Laid out and drawn in real pixels, with the face rasterized at the scaled size.
    private void DrawText(ReadOnlySpan<int> text, Rect rect, GuiStyle style, Color color, bool field, bool focused,
        int caretAt = -1, int selectionAt = -1) =>
        _text.Draw(text, ToPixelRect(rect), style, color, field, focused, CaretOn(), caretAt, selectionAt, _scale);

    // ---- scale ----

    private Rect ToPixelRect(Rect r) => new(r.x * _scale, r.y * _scale, r.width * _scale, r.height * _scale);

    private Rectangle ToPixels(Rect r) => new(r.x * _scale, r.y * _scale, r.width * _scale, r.height * _scale);

    // ---- colours ----

    internal static RColor Premultiply(Color c)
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
        _text.Dispose();
    }
}
