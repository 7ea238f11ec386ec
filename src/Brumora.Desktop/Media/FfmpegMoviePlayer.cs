using System.Collections.Concurrent;
using System.Diagnostics;
using Brumora.Desktop.Services;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Media;
using Raylib_cs;

namespace Brumora.Desktop.Media;

/// <summary>
/// Plays the game's movies full screen by decoding them with the ffmpeg program: ffmpeg scales and pads each
/// frame to the 480 x 800 screen on black and resamples to 30 frames a second, and writes raw RGBA frames to a
/// pipe that a reader thread drains into a few reused buffers; the main thread shows them at that rate. Without
/// ffmpeg or the file the movie is skipped with one log line. Neither a click nor a key stops it; closing the
/// window does (<see cref="Dispose"/>). The sound track is not played.
/// </summary>
public sealed class FfmpegMoviePlayer : IMovieBackend, IDisposable
{
    public const int Width = 480;
    public const int Height = 800;
    public const int FramesPerSecond = 30;

    private const int FrameBytes = Width * Height * 4;
    private const int Buffers = 6;

    // A decoder that shows nothing for this long is taken for hung.
    private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(10);

    private readonly GameLog _log;
    private readonly IReadOnlyList<string> _searchDirectories;
    private readonly string? _ffmpeg;

    private MoviePlayback? _playback;
    private Process? _process;
    private Thread? _reader;
    private BlockingCollection<byte[]>? _free;
    private BlockingCollection<byte[]>? _ready;
    private CancellationTokenSource? _stop;
    private volatile string? _readerProblem;
    private byte[]? _shown;
    private bool _shownUploaded;
    private double _clock;
    private int _framesShown;
    private long _lastFrameAt;
    private Texture2D _texture;
    private bool _hasTexture;

    /// <param name="searchDirectories">Where movie files are looked for, in order.</param>
    /// <param name="ffmpeg">The ffmpeg program; null finds it on the PATH.</param>
    public FfmpegMoviePlayer(GameLog log, IReadOnlyList<string> searchDirectories, string? ffmpeg = null)
    {
        _log = log;
        _searchDirectories = searchDirectories;
        _ffmpeg = ffmpeg ?? ProgramFinder.Find("ffmpeg");
    }

    /// <summary>The folders a desktop build looks in: the setting's, then Media beside the program, then the program's own.</summary>
    public static IReadOnlyList<string> DefaultDirectories(string? configured)
    {
        var dirs = new List<string>();
        if (!string.IsNullOrWhiteSpace(configured)) dirs.Add(Path.GetFullPath(configured));
        dirs.Add(Path.Combine(AppContext.BaseDirectory, "Media"));
        dirs.Add(AppContext.BaseDirectory);
        return dirs;
    }

    public bool IsPlaying => _playback is { IsFinished: false };

    /// <summary>True while a movie plays but ffmpeg has not delivered its first frame yet.</summary>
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
        if (_ffmpeg is null)
        {
            Skip(playback, $"Movie {playback.File} skipped: the ffmpeg program is not installed.");
            return;
        }

        _process = HelperProgram.Start(_ffmpeg, Arguments(file), readOutput: true, out var problem);
        if (_process is null)
        {
            Skip(playback, $"Movie {playback.File} skipped: ffmpeg could not be started ({problem}).");
            return;
        }

        _playback = playback;
        _stop = new CancellationTokenSource();
        _free = new BlockingCollection<byte[]>(Buffers);
        for (var i = 0; i < Buffers; i++) _free.Add(new byte[FrameBytes]);
        _ready = new BlockingCollection<byte[]>(Buffers);
        _readerProblem = null;
        _clock = 0;
        _framesShown = 0;
        _shown = null;
        _lastFrameAt = Stopwatch.GetTimestamp();
        var process = _process;
        var errors = new ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && errors.Count < 20) errors.Enqueue(line); };
        process.BeginErrorReadLine();
        var free = _free;
        var ready = _ready;
        var token = _stop.Token;
        _reader = new Thread(() => ReadFrames(process, free, ready, errors, token)) { IsBackground = true, Name = "movie decoder" };
        _reader.Start();
    }

    /// <summary>The arguments for ffmpeg: no stdin, no sound, frames fitted to the screen on black at 30 a second.</summary>
    public static IReadOnlyList<string> Arguments(string file) =>
    [
        "-nostdin", "-hide_banner", "-loglevel", "error",
        "-i", file,
        "-an", "-sn",
        "-vf", $"scale={Width}:{Height}:force_original_aspect_ratio=decrease,pad={Width}:{Height}:(ow-iw)/2:(oh-ih)/2:color=black,fps={FramesPerSecond}",
        "-f", "rawvideo", "-pix_fmt", "rgba", "-",
    ];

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

    private void ReadFrames(Process process, BlockingCollection<byte[]> free, BlockingCollection<byte[]> ready,
        ConcurrentQueue<string> errors, CancellationToken token)
    {
        try
        {
            var stdout = process.StandardOutput.BaseStream;
            while (!token.IsCancellationRequested)
            {
                var buffer = free.Take(token);
                var filled = 0;
                while (filled < FrameBytes)
                {
                    var n = stdout.Read(buffer, filled, FrameBytes - filled);
                    if (n == 0) break;
                    filled += n;
                }
                if (filled < FrameBytes) break;   // end of the movie (a torn last frame is dropped)
                ready.Add(buffer, token);
            }
            if (!token.IsCancellationRequested)
            {
                process.WaitForExit(2000);
                if (process.HasExited && process.ExitCode != 0)
                    _readerProblem = $"ffmpeg stopped with code {process.ExitCode}: {string.Join(" | ", errors)}";
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            _readerProblem = $"reading the movie failed: {e.Message}";
        }
        finally
        {
            try { ready.CompleteAdding(); } catch (ObjectDisposedException) { }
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
        var ready = _ready!;
        // The movie's clock starts with its first frame, so ffmpeg's start-up does not eat into it.
        if (_framesShown > 0) _clock += frameTime;
        while (_framesShown == 0 || _clock >= (double)_framesShown / FramesPerSecond)
        {
            if (!ready.TryTake(out var frame)) break;
            if (_shown is not null) _free!.TryAdd(_shown);
            _shown = frame;
            _shownUploaded = false;
            _framesShown++;
            _lastFrameAt = Stopwatch.GetTimestamp();
        }
        if (ready.IsCompleted)
        {
            var problem = _readerProblem;
            if (problem is not null) _log.Warning($"Movie {_playback.File} ended early: {problem}");
            if (_framesShown == 0 && problem is null) _log.Warning($"Movie {_playback.File} held no frames.");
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
        if (_shown is null) return;
        if (!_hasTexture)
        {
            var image = Raylib.GenImageColor(Width, Height, Color.Black);
            _texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _hasTexture = true;
        }
        if (!_shownUploaded)
        {
            Raylib.UpdateTexture(_texture, _shown);
            _shownUploaded = true;
        }
        Raylib.DrawTexture(_texture, 0, 0, Color.White);
    }

    private void Finish(string? problem)
    {
        var playback = _playback;
        Stop();
        playback?.Finish(problem);
    }

    private void Stop()
    {
        _stop?.Cancel();
        if (_process is { } p)
        {
            try
            {
                if (!p.HasExited) p.Kill();
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            _reader?.Join(2000);
            p.Dispose();
        }
        _process = null;
        _reader = null;
        _free?.Dispose();
        _ready?.Dispose();
        _free = null;
        _ready = null;
        _stop?.Dispose();
        _stop = null;
        _playback = null;
        _shown = null;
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
