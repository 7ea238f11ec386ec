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
/// Draws the engine's recorded GUI commands with raylib, in GUI pixels of the 480 × 800 virtual screen.
/// Texture designs are painted once, with their mipmaps, on worker threads (the game's from construction on, any
/// other at its first draw) and cached per <see cref="Platform.Gui.Texture"/> instance; a texture drawn before its
/// worker is done waits for it alone. Text lines are painted on first use and cached while they are drawn.
/// Everything is premultiplied and drawn with premultiplied blending, so scaled and translucent images have no dark
/// fringes and the render target's alpha stays opaque where the world was. Construct after the window exists; use
/// on the main thread.
/// </summary>
public sealed class GuiRenderer : IDisposable
{
    private const int MaxFrameBorder = 16;
    private const float PressedShade = 0.82f;

    private readonly Engine _engine;
    private readonly FontSet _fonts;
    private readonly TextCache _texts = new();
    private readonly Dictionary<Platform.Gui.Texture, RTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Platform.Gui.Texture, Task<MipChain>> _painting = new(ReferenceEqualityComparer.Instance);
    private readonly long _paintStarted;
    private readonly TextDrawer _text;
    private readonly GuiFrameMemory _memory = new();
    private int _drawnGeneration = -1;
    private readonly GuiSkin[] _knownSkins;
    private bool _disposed;

    public GuiRenderer(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        var (fontFile, builtIn) = ChooseFont(engine);
        _fonts = new FontSet(fontFile, builtIn, engine.Log.Info);
        _text = new TextDrawer(_fonts);
        _knownSkins = GameStyles.Skins.ToArray();

        _paintStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        StartPainting(GameTextures.All);
        var fonts = _fonts.FontFile is { } file ? $"font {file}"
            : builtIn ? "raylib's built-in font, as set" : "no TrueType bold sans found, using raylib's built-in font";
        engine.Log.Info($"GUI: {fonts} ({_fonts.Sources.Count - 1} fallbacks, found in {_fonts.LookupTime.TotalMilliseconds:0} ms); "
            + $"painting {_painting.Count} textures");
    }

    /// <summary>True once every texture of the game is painted and on the GPU.</summary>
    public bool TexturesReady => _painting.Count == 0;

    /// <summary>
    /// Uploads the textures the workers have finished painting since the last call; call once a frame. Uploads of
    /// ready pixels are quick, so a frame takes all there are.
    /// </summary>
    public void UploadPainted()
    {
        if (_painting.Count == 0) return;
        List<Platform.Gui.Texture>? done = null;
        foreach (var (texture, painted) in _painting)
            if (painted.IsCompleted) (done ??= new()).Add(texture);
        if (done is null) return;
        foreach (var texture in done) TextureOf(texture);
        if (_painting.Count == 0)
        {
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
    /// after a fallback font has been read since, or while text is still being painted: it gets its glyphs now.
    /// </summary>
    public bool WouldDrawSame(IReadOnlyList<GuiCommand> commands) =>
        _fonts.Generation == _drawnGeneration && !_text.Incomplete && _memory.Same(commands, CaretOn());

    /// <summary>Draws the frame's commands in order into the current render target (GUI pixel coordinates).</summary>
    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        // Taken before drawing, so that a font read while this frame's text is painted draws it again.
        _drawnGeneration = _fonts.Generation;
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
        // The focus and hover marks go over everything, so that nothing drawn later hides them.
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Invisible || !(c.Focused || c.Hovered)) continue;
            var shown = FocusRing.Shown(c.Rect, c.Image);
            var outer = FocusRing.Place(shown, c.Focused ? FocusRing.FocusReach : FocusRing.HoverReach, TextsBesides(commands, i), Screen);
            if (c.Focused) FocusRing.DrawFocus(outer, (float)Raylib.GetTime());
            else FocusRing.DrawHover(outer);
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

    /// <summary>Where a text drawn in the style in <paramref name="rect"/> puts its letters (from the capitals' top to below the descenders).</summary>
    private Rect? TextBounds(ReadOnlySpan<int> text, Rect rect, GuiStyle style) => _text.Bounds(text, rect, style);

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
        var tex = TextureOf(frame);
        if (Native(frame, rect))
        {
            DrawImage(frame, rect, tint);
            return;
        }
        // Frames stretch to their control: nine-patch keeps the corners (radius, outline) at their painted size.
        var border = (int)MathF.Min(MaxFrameBorder, MathF.Min(frame.Width, frame.Height) / 3f);
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, frame.Width, frame.Height),
            Left = border, Top = border, Right = border, Bottom = border,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(tex, info, ToRectangle(rect), Vector2.Zero, 0f, Premultiply(tint));
    }

    private void DrawImage(Platform.Gui.Texture image, Rect rect, Color tint)
    {
        var tex = TextureOf(image);
        // At its own size an image lands on whole pixels, so it stays as sharp as it was painted.
        var dest = Native(image, rect)
            ? new Rectangle(MathF.Round(rect.x), MathF.Round(rect.y), image.Width, image.Height)
            : ToRectangle(rect);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, image.Width, image.Height), dest, Vector2.Zero, 0f, Premultiply(tint));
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
            var bar = new Rectangle(rect.x, rect.y + rect.height * 0.35f, rect.width, rect.height * 0.3f);
            Raylib.DrawRectangleRounded(bar, 1f, 8, Premultiply(Color.Hex(0x1B2B4A, 0.9f) * frameTint));
            var filled = bar with { Width = thumb.x + thumbW / 2 - rect.x };
            Raylib.DrawRectangleRounded(filled, 1f, 8, Premultiply(Color.Hex(0x4FC3F7) * frameTint));
        }

        if (thumbStyle?.Background is not null) DrawFrame(thumbStyle, c.Active, thumb, frameTint);
        else
        {
            var knob = ToRectangle(thumb);
            Raylib.DrawRectangleRounded(knob, 0.5f, 8, Premultiply(Color.Hex(0x0D1B33) * frameTint));
            var inner = new Rectangle(knob.X + 2, knob.Y + 2, knob.Width - 4, knob.Height - 4);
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
        int caretAt = -1, int selectionAt = -1) =>
        _text.Draw(text, rect, style, color, field, focused, CaretOn(), caretAt, selectionAt);

    // ---- textures ----

    /// <summary>The texture on the GPU: uploaded already, or now (waiting for its painting, or painting it here).</summary>
    private RTexture TextureOf(Platform.Gui.Texture texture)
    {
        if (_textures.TryGetValue(texture, out var tex)) return tex;
        if (!_painting.Remove(texture, out var painted))
        {
            StartPainting([texture]);
            _painting.Remove(texture, out painted);
        }
        tex = GpuUpload.Premultiplied(painted!.GetAwaiter().GetResult());
        _textures[texture] = tex;
        return tex;
    }

    /// <summary>
    /// Paints designs with their mipmaps on the thread pool (CPU only); the uploads stay on this thread. The faces
    /// their captions use are readied here first, so the workers only read glyphs.
    /// </summary>
    private void StartPainting(IEnumerable<Platform.Gui.Texture> textures)
    {
        foreach (var t in textures)
        {
            if (_textures.ContainsKey(t) || _painting.ContainsKey(t)) continue;
            foreach (var shape in t.Design.Shapes)
                if (shape is Caption cap) _fonts.Prepare(DesignPainter.CaptionSize(cap), cap.Text);
            var fonts = _fonts;
            _painting[t] = GuiPainters.Run(() => MipChain.Of(DesignPainter.Paint(t, size => fonts.Get(size)), t.Width, t.Height));
        }
    }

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

    private static Rectangle ToRectangle(Rect r) => new(r.x, r.y, r.width, r.height);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var tex in _textures.Values) Raylib.UnloadTexture(tex);
        _textures.Clear();
        _text.Dispose();
    }
}
