using System.Diagnostics;
using Brumora.Platform.Gui;
using RTexture = Raylib_cs.Texture2D;

namespace Brumora.Desktop.Gui;

/// <summary>
/// The GUI's texture designs on the GPU, each painted (with its mipmaps) at the scale it is drawn at, so that every
/// texel lands on one pixel of the window. A texture asked for at another scale than its painting is painted again
/// on a worker while the one it has goes on being drawn, stretched, until the new one is uploaded; only a texture
/// that has never been painted is waited for. Uploads are spread over frames, so that a change of scale (full screen,
/// a resize, another monitor) never stalls one. Main thread, except the painting.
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
        if ((w != entry.Width || h != entry.Height) && entry.Painting is null)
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
            if (entry.Painting is { IsCompleted: true }) _done.Add(entry);
        var budget = UploadBytesPerFrame;
        foreach (var entry in _done)
        {
            if (budget <= 0) break;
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

    private void Start(Entry entry, float scale)
    {
        var texture = entry.Design;
        // The captions' glyphs are read here, so that the workers only look them up.
        foreach (var shape in texture.Design.Shapes)
            if (shape is Caption cap) _fonts.Prepare(DesignPainter.CaptionSize(cap, scale), cap.Text);
        var fonts = _fonts;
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
        if (entry.Uploaded) Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        entry.Texture = texture;
        entry.Width = chain.Width;
        entry.Height = chain.Height;
        entry.Uploaded = true;
        entry.Painting = null;
        _painting--;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var entry in _entries.Values)
        {
            if (entry.Uploaded) Raylib_cs.Raylib.UnloadTexture(entry.Texture);
            entry.Painting?.ContinueWith(static t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        _entries.Clear();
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
    }
}
