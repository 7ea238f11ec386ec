using Brumora.Platform.Storage;
using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// What fills the window beside the portrait picture (on a landscape screen; above and below it on a very tall
/// window): the picture itself, blurred, dimmed and enlarged to cover the window, with a soft shadow where it meets
/// the picture, so the screen around the game reads as its surroundings rather than as a hole. The blur is a chain of
/// halvings of the picture down to a few dozen pixels across, made again when the picture changes but at most ten times
/// a second (a blur that late is not seen), so a race pays a fraction of one copy of its picture a frame for it; the bars
/// are drawn from the smallest level and never over the picture.
/// <c>display.sideBars=black</c> draws plain black bars instead.
/// </summary>
public sealed class SideBars : IDisposable
{
    // The smallest level is about this wide: blurred enough to read as light and colour, not as the picture.
    private const int SmallestWidth = 40;

    // The bars' brightness against the picture's, and the shadow at the picture's edge (GUI pixels wide).
    private static readonly Color Dim = new(96, 100, 116, 255);
    private static readonly Color Shadow = new(0, 0, 0, 150);
    private const float ShadowWidth = 22f;

    // How often the blur follows a picture that changes every frame.
    private static readonly long MinInterval = System.Diagnostics.Stopwatch.Frequency / 10;

    private readonly List<RenderTexture2D> _levels = new();
    private bool _hasBlur;
    private bool _stale = true;
    private long _madeAt;

    public SideBars(bool black) => IsBlack = black;

    /// <summary>As <see cref="SettingsCatalog.SideBars"/> says: "blurred" (the default) or "black".</summary>
    public static SideBars FromSettings(SettingsStore settings) => new(SettingsCatalog.Word(SettingsCatalog.SideBars, settings.Get(SettingsCatalog.SideBars)) == "black");

    public bool IsBlack { get; }

    /// <summary>Tells that the picture has changed, so the blur is to be made again.</summary>
    public void PictureChanged() => _stale = true;

    /// <summary>
    /// Makes the blur of the picture when it has changed since the last one, unless the last one is younger than a
    /// tenth of a second (a later call catches up); true when it did. Call outside any texture mode, after the picture
    /// is composed.
    /// </summary>
    public bool Update(RenderTexture2D picture, Letterbox box)
    {
        if (IsBlack || box.CoversWindow || !_stale) return false;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var sized = Ensure(picture.Texture.Width, picture.Texture.Height);
        if (_hasBlur && !sized && now - _madeAt < MinInterval) return false;
        _stale = false;
        _madeAt = now;
        var from = picture.Texture;
        Raylib.SetTextureFilter(from, TextureFilter.Bilinear);
        foreach (var level in _levels)
        {
            // Each level samples the one before between its texels: every pixel the mean of four.
            Raylib.BeginTextureMode(level);
            World.OpaqueBlit.Draw(from, new Rectangle(0, 0, from.Width, -from.Height), new Rectangle(0, 0, level.Texture.Width, level.Texture.Height));
            Raylib.EndTextureMode();
            from = level.Texture;
        }
        _hasBlur = _levels.Count > 0;
        return true;
    }

    /// <summary>Fills the window around the letterbox; call between BeginDrawing and EndDrawing, before the picture.</summary>
    public void Draw(Letterbox box)
    {
        if (box.CoversWindow) return;
        if (IsBlack || !_hasBlur)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }
        var small = _levels[^1].Texture;
        // The blurred picture, centred and scaled to cover the window, seen through the bars only.
        var cover = MathF.Max(box.WindowWidth / box.Width, box.WindowHeight / box.Height);
        var (cw, ch) = (box.Width * cover, box.Height * cover);
        var (cx, cy) = ((box.WindowWidth - cw) / 2f, (box.WindowHeight - ch) / 2f);
        var (left, top, right, bottom) = (box.X, box.Y, box.X + box.Width, box.Y + box.Height);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Bar(0, 0, left, box.WindowHeight);
        Bar(right, 0, box.WindowWidth - right, box.WindowHeight);
        Bar(left, 0, box.Width, top);
        Bar(left, bottom, box.Width, box.WindowHeight - bottom);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        var shadow = MathF.Round(ShadowWidth * box.Scale);
        var clear = Shadow with { A = 0 };
        if (left > 0)
        {
            Gradient(left - shadow, 0, shadow, box.WindowHeight, clear, Shadow, horizontal: true);
            Gradient(right, 0, shadow, box.WindowHeight, Shadow, clear, horizontal: true);
        }
        if (top > 0)
        {
            Gradient(left, top - shadow, box.Width, shadow, clear, Shadow, horizontal: false);
            Gradient(left, bottom, box.Width, shadow, Shadow, clear, horizontal: false);
        }

        void Gradient(float x, float y, float w, float h, Color from, Color to, bool horizontal)
        {
            var r = box.ToUnits(x, y, w, h);
            var (ix, iy, iw, ih) = ((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));
            if (horizontal) Raylib.DrawRectangleGradientH(ix, iy, iw, ih, from, to);
            else Raylib.DrawRectangleGradientV(ix, iy, iw, ih, from, to);
        }

        void Bar(float x, float y, float w, float h)
        {
            if (w <= 0 || h <= 0) return;
            // The bar's part of the cover in the small level's texels; render textures are stored upside down.
            var sx = (x - cx) / cw * small.Width;
            var sy = (y - cy) / ch * small.Height;
            var sw = w / cw * small.Width;
            var sh = h / ch * small.Height;
            Raylib.DrawTexturePro(small, new Rectangle(sx, small.Height - sy - sh, sw, -sh), box.ToUnits(x, y, w, h), default, 0f, Dim);
        }
    }

    /// <summary>The halving chain for a picture of this size; true when it was made anew.</summary>
    private bool Ensure(int width, int height)
    {
        var (w, h) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
        if (_levels.Count > 0 && _levels[0].Texture.Width == w && _levels[0].Texture.Height == h) return false;
        Release();
        while (true)
        {
            var level = ColorTarget.Load(w, h);
            Raylib.SetTextureFilter(level.Texture, TextureFilter.Bilinear);
            _levels.Add(level);
            if (w <= SmallestWidth || h <= 2) break;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
        return true;
    }

    private void Release()
    {
        foreach (var level in _levels) Raylib.UnloadRenderTexture(level);
        _levels.Clear();
        _hasBlur = false;
    }

    public void Dispose() => Release();
}
