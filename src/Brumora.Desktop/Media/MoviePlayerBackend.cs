using System.Collections.Concurrent;
using System.Diagnostics;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Media;
using Raylib_cs;
using StbImageSharp;

namespace Brumora.Desktop.Media;

/// <summary>
/// Plays the game's movies full screen with a decoder that ships inside the game: an MP4 file whose frames are JPEG
/// pictures (what tools/make-intro-movie.sh writes), read by <see cref="Mp4Track"/> and decoded by StbImageSharp on
/// a worker thread a few frames ahead; the main thread shows each at its time, fitted into the 480 x 800 screen on
/// black. Without the file, or with one in another format, the movie is skipped with one log line. Neither a click
/// nor a key stops it; closing the window does (<see cref="Dispose"/>). Movies carry no sound track.
/// </summary>
public sealed class MoviePlayerBackend : IMovieBackend, IDisposable
{
    public const int Width = 480;
    public const int Height = 800;

    // Decoded frames waiting to be shown: enough to ride out a slow decode, few enough to stay small (1.5 MB each).
    private const int Ahead = 4;

    // A decoder that shows nothing for this long is taken for hung.
    private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(10);

    private readonly GameLog _log;
    private readonly IReadOnlyList<string> _searchDirectories;

    private MoviePlayback? _playback;
    private Run? _run;
    private Frame? _shown;
    private Frame? _next;
    private bool _shownUploaded;
    private double _clock;
    private int _framesShown;
    private long _lastFrameAt;
    private Texture2D _texture;
    private bool _hasTexture;

    private sealed record Frame(byte[] Rgba, int Width, int Height, double Time);

    // One playback's decoder and what it hands over. Each playback has its own, so a decoder that is still busy when
    // its movie is stopped (a slow read, a long picture) fails or finishes into its own run, never into the next.
    private sealed class Run
    {
        public BlockingCollection<Frame> Ready { get; } = new(Ahead);
        public CancellationTokenSource Stop { get; } = new();
        public volatile string? Problem;
    }

    /// <param name="log">Where a movie that cannot be played is reported.</param>
    /// <param name="searchDirectories">Where movie files are looked for, in order.</param>
    public MoviePlayerBackend(GameLog log, IReadOnlyList<string> searchDirectories)
    {
        _log = log;
        _searchDirectories = searchDirectories;
    }

    /// <summary>
    /// The folders a desktop build looks in: the setting's, then Media beside the program, the app bundle's
    /// Resources/Media on macOS, then the program's own folder.
    /// </summary>
    public static IReadOnlyList<string> DefaultDirectories(string? configured)
    {
        var dirs = new List<string>();
        if (!string.IsNullOrWhiteSpace(configured)) dirs.Add(Path.GetFullPath(configured));
        var here = AppContext.BaseDirectory;
        dirs.Add(Path.Combine(here, "Media"));
        // Contents/MacOS/program -> Contents/Resources/Media, where a bundle keeps its data.
        dirs.Add(Path.GetFullPath(Path.Combine(here, "..", "Resources", "Media")));
        dirs.Add(here);
        return dirs;
    }

    public bool IsPlaying => _playback is { IsFinished: false };

    /// <summary>Frames of the current (or last) movie put on screen so far.</summary>
    public int FramesShown => _framesShown;

    /// <summary>True while a movie plays but its first frame is not decoded yet.</summary>
    public bool AwaitingFirstFrame => IsPlaying && _framesShown == 0;

    public void Begin(MoviePlayback playback)
    {
        Stop();
        var file = Resolve(playback.File);
        if (file is null)
        {
            Skip(playback, $"Movie {playback.File} not found (looked in {string.Join(", ", _searchDirectories)}); going on without it.");
            return;
        }

        _playback = playback;
        var run = _run = new Run();
        _clock = 0;
        _framesShown = 0;
        _shown = null;
        _next = null;
        _lastFrameAt = Stopwatch.GetTimestamp();
        new Thread(() => Decode(file, run)) { IsBackground = true, Name = "movie decoder" }.Start();
    }

    private string? Resolve(string name)
    {
        // Only a plain file name: the game never names a path.
        if (name != Path.GetFileName(name)) return null;
        foreach (var dir in _searchDirectories)
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private void Skip(MoviePlayback playback, string line)
    {
        _log.Warning(line);
        playback.Finish(line);
    }

    private static void Decode(string file, Run run)
    {
        var token = run.Stop.Token;
        try
        {
            var bytes = File.ReadAllBytes(file);
            var track = Mp4Track.Read(bytes);
            foreach (var sample in track.Samples)
            {
                if (token.IsCancellationRequested) break;
                var data = bytes.AsSpan((int)sample.Offset, sample.Size);
                // JPEG pictures start with a start-of-image marker; anything else needs a codec this game does not carry.
                if (data.Length < 2 || data[0] != 0xFF || data[1] != 0xD8)
                    throw new InvalidDataException($"its frames are not JPEG pictures (codec {track.Codec}); make it with tools/make-intro-movie.sh");
                var image = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha);
                run.Ready.Add(new Frame(image.Data, image.Width, image.Height, sample.Time), token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            // Whatever a damaged file makes the decoder throw ends the movie, not the game (this is a worker thread).
            run.Problem = e.Message;
        }
        finally
        {
            run.Ready.CompleteAdding();
        }
    }

    /// <summary>Once a frame, on the main thread: takes the frames that are due and ends the playback after the last.</summary>
    public void Update(float frameTime)
    {
        if (_playback is null) return;
        if (_playback.IsFinished)
        {
            Stop();
            return;
        }
        var run = _run!;
        var ready = run.Ready;
        // The movie's clock starts with its first frame, so the decoder's start-up does not eat into it.
        if (_framesShown > 0) _clock += frameTime;
        while (true)
        {
            if (_next is null && !ready.TryTake(out _next)) break;
            if (_framesShown > 0 && _next.Time > _clock) break;
            _shown = _next;
            _next = null;
            _shownUploaded = false;
            _framesShown++;
            _lastFrameAt = Stopwatch.GetTimestamp();
        }
        if (_next is null && ready.IsCompleted)
        {
            var problem = run.Problem;
            if (problem is not null) _log.Warning($"Movie {_playback.File} {(_framesShown == 0 ? "cannot be played" : "ended early")}: {problem}");
            else if (_framesShown == 0) _log.Warning($"Movie {_playback.File} held no frames.");
            Finish(problem);
        }
        else if (Stopwatch.GetElapsedTime(_lastFrameAt) > StallLimit)
        {
            _log.Warning($"Movie {_playback.File} stopped: the decoder has shown nothing for {StallLimit.TotalSeconds:0} s.");
            Finish("decoder stalled");
        }
    }

    /// <summary>Draws the current frame over the whole 480 x 800 screen (inside the host's virtual-screen target).</summary>
    public void Draw()
    {
        if (!IsPlaying) return;
        Raylib.DrawRectangle(0, 0, Width, Height, Color.Black);
        if (_shown is not { } frame) return;
        if (_hasTexture && (_texture.Width != frame.Width || _texture.Height != frame.Height))
        {
            Raylib.UnloadTexture(_texture);
            _hasTexture = false;
        }
        if (!_hasTexture)
        {
            var image = Raylib.GenImageColor(frame.Width, frame.Height, Color.Black);
            _texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _hasTexture = true;
        }
        if (!_shownUploaded)
        {
            Raylib.UpdateTexture(_texture, frame.Rgba);
            _shownUploaded = true;
        }
        // Fitted whole into the screen, centred, the rest black.
        var scale = MathF.Min((float)Width / frame.Width, (float)Height / frame.Height);
        var w = frame.Width * scale;
        var h = frame.Height * scale;
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, frame.Width, frame.Height),
            new Rectangle((Width - w) / 2, (Height - h) / 2, w, h), System.Numerics.Vector2.Zero, 0, Color.White);
    }

    private void Finish(string? problem)
    {
        var playback = _playback;
        Stop();
        playback?.Finish(problem);
    }

    // The decoder is told to stop and left to end on its own, so the frame loop never waits for a read or a picture
    // under way; what it still decodes goes nowhere. Its collection and token are left to the collector, since it
    // may still be using them.
    private void Stop()
    {
        _run?.Stop.Cancel();
        _run = null;
        _playback = null;
        _shown = null;
        _next = null;
    }

    public void Dispose()
    {
        _playback?.Finish("the window closed");
        Stop();
        if (_hasTexture)
        {
            Raylib.UnloadTexture(_texture);
            _hasTexture = false;
        }
    }
}
