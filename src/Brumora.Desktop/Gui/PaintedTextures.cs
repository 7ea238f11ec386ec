using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using Brumora.Platform.Gui;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Brumora.Desktop.Gui;

/// <summary>
/// The GUI's texture designs on the GPU, each painted (with its mipmaps) at the scale it is drawn at, so that every
/// texel lands on one pixel of the window. A texture asked for at another scale than its painting is painted again
/// on a worker while the one it has goes on being drawn, stretched, until the new one is uploaded; only a texture
/// that has never been painted is waited for. Uploads are spread over frames, so that a change of scale (full screen,
/// a resize, another monitor) never stalls one. A texture that covers the whole screen is only ever drawn at its full
/// size, so it is painted again without mipmaps and uploaded a band of rows at a time as the bands are painted: at a 4K
/// window's scale it is 11 MiB, which is then never held a second time in memory. Main thread, except the painting.
/// </summary>
internal sealed class PaintedTextures : IDisposable
{
    // Bytes uploaded in one frame at most (always at least one texture): a whole 4K screen's worth of pixels.
    private const long UploadBytesPerFrame = 16L << 20;

    private readonly FontSet _fonts;
    private readonly Action<string> _log;
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _done = new();

    private int _painting;
    private long _roundStarted;
    private int _roundCount;
    private float _roundScale;
    private bool _disposed;

    public PaintedTextures(FontSet fonts, Action<string> log)
    {
        _fonts = fonts;
        _log = log;
    }

    /// <summary>Goes up each time a texture that has been drawn is replaced, so that a kept picture is drawn again.</summary>
    public int Generation { get; private set; }

    /// <summary>True while no painting is under way or waiting for its upload.</summary>
    public bool Settled => _painting == 0;

    /// <summary>Textures uploaded so far.</summary>
    public int Count => _entries.Count;

    /// <summary>How long the last round of repaints for a change of scale took, from the first to the last upload (ms), and how many it painted.</summary>
    public (double Milliseconds, int Textures, float Scale)? LastRepaint { get; private set; }

    /// <summary>Starts painting textures that have none yet, at the scale (at start-up: the game's whole set).</summary>
    public void Prepare(IEnumerable<Texture> textures, float scale)
    {
        foreach (var t in textures)
        {
            if (_entries.ContainsKey(t)) continue;
            var entry = new Entry(t);
            _entries[t] = entry;
            Start(entry, scale);
        }
    }

    /// <summary>
    /// The GPU texture to draw <paramref name="texture"/> with at the scale, and its size in texels: the one painted
    /// at that scale, or meanwhile the one painted before (a repaint is started). Waits only for a first painting.
    /// </summary>
    public RTexture Get(Texture texture, float scale, out int width, out int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry(texture);
            _entries[texture] = entry;
            Start(entry, scale);
        }
        if (!entry.Uploaded) Upload(entry, entry.Painting!.GetAwaiter().GetResult());
        var (w, h) = DesignPainter.PixelSize(texture, scale);
        entry.Drawn = true;
        if ((w != entry.Width || h != entry.Height) && entry.Painting is null && entry.Failed != (w, h))
        {
            if (_roundCount == 0 || _roundScale != scale)
            {
                _roundStarted = Stopwatch.GetTimestamp();
                _roundCount = 0;
                _roundScale = scale;
            }
            _roundCount++;
            Start(entry, scale);
        }
        width = entry.Width;
        height = entry.Height;
        return entry.Texture;
    }

    /// <summary>Uploads what the workers have finished (within a frame's share of bytes); call once a frame.</summary>
    public void UploadFinished()
    {
        if (_painting == 0) return;
        _done.Clear();
        foreach (var entry in _entries.Values)
            if (entry.Painting is { IsCompleted: true } && entry.Bands is null) _done.Add(entry);
        var budget = UploadBytesPerFrame;
        foreach (var entry in _entries.Values)
            if (entry.Bands is { } bands) budget -= UploadBands(entry, bands, budget);
        foreach (var entry in _done)
        {
            if (budget <= 0) break;
            if (entry.Uploaded && entry.Painting!.IsFaulted)
            {
                NotPaintedAgain(entry);
                entry.Painting = null;
                _painting--;
                continue;
            }
            var chain = entry.Painting!.GetAwaiter().GetResult();
            budget -= chain.Length;
            var replaces = entry.Uploaded && entry.Drawn;
            Upload(entry, chain);
            if (replaces) Generation++;
        }
        if (_painting == 0 && _roundCount > 0)
        {
            LastRepaint = (Stopwatch.GetElapsedTime(_roundStarted).TotalMilliseconds, _roundCount, _roundScale);
            _log($"GUI: {_roundCount} textures painted again at scale {_roundScale:0.00} in {LastRepaint.Value.Milliseconds:0} ms");
            _roundCount = 0;
        }
    }

    // Drawn as it was: a design the painter could not paint is not worth a broken frame, nor a retry every frame.
    private void NotPaintedAgain(Entry entry)
    {
        _log($"GUI: {entry.Design.Name} could not be painted again at {entry.Target.Width} x {entry.Target.Height} ({entry.Painting!.Exception?.GetBaseException().Message})");
        entry.Failed = entry.Target;
    }

    private void Start(Entry entry, float scale)
    {
        var texture = entry.Design;
        entry.Target = DesignPainter.PixelSize(texture, scale);
        // The captions' glyphs are read here, so that the workers only look them up.
        foreach (var shape in texture.Design.Shapes)
            if (shape is Caption cap) _fonts.Prepare(DesignPainter.CaptionSize(cap, scale), cap.Text);
        var fonts = _fonts;
        if (entry.Uploaded && texture.Width >= GuiContext.ScreenWidth && texture.Height >= GuiContext.ScreenHeight)
        {
            var bands = new Bands(DesignPainter.PixelSize(texture, scale));
            entry.Bands = bands;
            entry.Painting = GuiPainters.Run<MipChain>(() =>
            {
                DesignPainter.Paint(texture, size => fonts.Get(size), scale, (top, rows) =>
                {
                    var copy = ArrayPool<byte>.Shared.Rent(rows.Length);
                    rows.CopyTo(copy);
                    bands.Queue.Enqueue((top, copy, rows.Length));
                });
                return null!;
            });
            _painting++;
            return;
        }
        // On the GUI's few painters, which leave the frame loop and the renderer's threads their cores.
        entry.Painting = GuiPainters.Run(() =>
        {
            var (w, h) = DesignPainter.PixelSize(texture, scale);
            return MipChain.Of(w, h, level0 => DesignPainter.Paint(texture, size => fonts.Get(size), scale, level0));
        });
        _painting++;
    }

    private void Upload(Entry entry, MipChain chain)
    {
        var texture = GpuUpload.Premultiplied(chain);
        chain.Dispose();
        if (entry.Uploaded) Raylib.UnloadTexture(entry.Texture);
        entry.Texture = texture;
        entry.Width = chain.Width;
        entry.Height = chain.Height;
        entry.Uploaded = true;
        entry.Painting = null;
        _painting--;
    }

    /// <summary>
    /// Uploads the bands painted so far of a texture painted a band at a time, within <paramref name="budget"/> bytes;
    /// once the last is up, the texture takes the place of the old one. Returns the bytes uploaded.
    /// </summary>
    private unsafe long UploadBands(Entry entry, Bands bands, long budget)
    {
        var (w, h) = bands.Size;
        if (!bands.Created)
        {
            var id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            bands.Texture = new RTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(bands.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(bands.Texture, TextureWrap.Clamp);
            bands.Created = true;
        }
        long uploaded = 0;
        while (uploaded < budget && bands.Queue.TryDequeue(out var band))
        {
            fixed (byte* rows = band.Rows)
                Rlgl.UpdateTexture(bands.Texture.Id, 0, band.Top, w, band.Length / (w * 4), PixelFormat.UncompressedR8G8B8A8, rows);
            bands.Rows += band.Length / (w * 4);
            uploaded += band.Length;
            ArrayPool<byte>.Shared.Return(band.Rows);
        }
        var painting = entry.Painting!;
        if (painting.IsFaulted)
        {
            NotPaintedAgain(entry);
            Raylib.UnloadTexture(bands.Texture);
        }
        else if (!painting.IsCompleted || bands.Rows < h)
        {
            return uploaded;
        }
        else
        {
            Raylib.UnloadTexture(entry.Texture);
            (entry.Texture, entry.Width, entry.Height) = (bands.Texture, w, h);
            if (entry.Drawn) Generation++;
        }
        entry.Bands = null;
        entry.Painting = null;
        _painting--;
        return uploaded;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var entry in _entries.Values)
        {
            if (entry.Uploaded) Raylib.UnloadTexture(entry.Texture);
            if (entry.Bands is { Created: true } bands) Raylib.UnloadTexture(bands.Texture);
            else if (entry.Bands is null) entry.Painting?.ContinueWith(static t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        _entries.Clear();
    }

    /// <summary>A texture being painted a band at a time: the bands painted and not yet uploaded, and the texture they go into.</summary>
    private sealed class Bands((int Width, int Height) size)
    {
        public (int Width, int Height) Size { get; } = size;
        public ConcurrentQueue<(int Top, byte[] Rows, int Length)> Queue { get; } = new();
        public RTexture Texture;
        public bool Created;
        public int Rows;
    }

    private sealed class Entry(Texture design)
    {
        public Texture Design { get; } = design;
        public RTexture Texture;
        public bool Uploaded;
        public bool Drawn;
        public int Width;
        public int Height;
        public Task<MipChain>? Painting;
        public Bands? Bands;

        // The size being painted, and one a repaint failed at: that is not tried again, the texture goes on being
        // drawn as it was.
        public (int Width, int Height) Target;
        public (int Width, int Height) Failed;
    }
}
