using System.Text;

using Brumora.Platform.Storage;

namespace Brumora.Platform.Diagnostics;

/// <summary>
/// The debug log: every line into the log file, when one is open, and the lines from <see cref="TerminalLevel"/> up
/// on standard error too. The file is capped: past <see cref="MaxFileBytes"/> it becomes "NAME.1" (replacing the one
/// before) and a new file begins. Tests can read what was written.
/// </summary>
public sealed class GameLog : IDisposable
{
    /// <summary>Where the file is set aside for a fresh one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly object _gate = new();
    private readonly List<string> _recent = new();
    private StreamWriter? _file;
    private string? _path;
    private long _fileBytes;

    /// <summary>Write to standard error too (off in tests).</summary>
    public bool ToStandardError { get; set; } = true;

    /// <summary>The least level written to standard error.</summary>
    public GameLogLevel TerminalLevel { get; set; } = GameLogLevel.Debug;

    /// <summary>The last lines written, newest last (at most <see cref="RecentLimit"/>).</summary>
    public IReadOnlyList<string> Recent
    {
        get
        {
            lock (_gate) return _recent.ToArray();
        }
    }

    public int RecentLimit { get; set; } = 500;

    /// <summary>The log file being written, or null.</summary>
    public string? FilePath
    {
        get
        {
            lock (_gate) return _path;
        }
    }

    /// <summary>
    /// Writes from now on into the file at <paramref name="path"/> too, opened like the game's other files: anything
    /// there but a regular file (a pipe would hold the start, a directory cannot be written), or a file the game may
    /// not write, is moved aside for a fresh one, and that is logged.
    /// </summary>
    /// <returns>Null when the file is open, else why there is none (the log goes on without one).</returns>
    public string? OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _path = Path.GetFullPath(path);
            string? aside = null, odd = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                if (LocalFile.Oddity(_path) is { } oddity) (aside, odd) = (SetAside(oddity), oddity);
                try
                {
                    Open();
                }
                catch (Exception e) when (aside is null && e is IOException or UnauthorizedAccessException && File.Exists(_path))
                {
                    (aside, odd) = (SetAside(e.Message), "it could not be written: " + e.Message);
                    Open();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var full = _path;
                _path = null;
                return $"{full}: {e.Message}";
            }
            if (_fileBytes > MaxFileBytes) Rotate();
            if (aside is not null) Warning($"The log file {_path} was not used ({odd}); moved to {aside}, and a new one begun.");
            return null;
        }
    }

    private string SetAside(string why) =>
        LocalFile.MoveAside(_path!, out var error) ?? throw new IOException($"{why}, and it could not be moved aside ({error})");

    /// <summary>The lines of the game's scripts and the like, for whoever follows what the game did.</summary>
    public void Debug(string message) => Write(GameLogLevel.Debug, message);

    public void Info(string message) => Write(GameLogLevel.Info, message);

    /// <summary>Something went wrong and the game goes on (a file moved aside, a helper program missing).</summary>
    public void Warning(string message) => Write(GameLogLevel.Warning, message);

    /// <summary>Something the game cannot do at all (no window, an error that stops it).</summary>
    public void Error(string message) => Write(GameLogLevel.Error, message);

    /// <param name="level">How much the line matters.</param>
    /// <param name="message">The line.</param>
    /// <param name="toTerminal">False for a line the caller has put on standard error itself: the file and <see cref="Recent"/> only.</param>
    public void Write(GameLogLevel level, string message, bool toTerminal = true)
    {
        lock (_gate)
        {
            _recent.Add(message);
            if (_recent.Count > RecentLimit) _recent.RemoveRange(0, _recent.Count - RecentLimit);
            if (toTerminal && ToStandardError && level >= TerminalLevel) Console.Error.WriteLine(message);
            if (_file is null) return;
            var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {message}";
            var bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (_fileBytes + bytes > MaxFileBytes && _fileBytes > 0) Rotate();
            _file?.WriteLine(line);
            _fileBytes += bytes;
        }
    }

    public bool Contains(string text)
    {
        lock (_gate) return _recent.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static string Tag(GameLogLevel level) => level switch
    {
        GameLogLevel.Debug => "DEBUG",
        GameLogLevel.Info => "INFO ",
        GameLogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    private void Open(FileMode mode = FileMode.Append)
    {
        var stream = new FileStream(_path!, mode, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    // The old file goes to NAME.1; where it cannot, the file starts again in place, so that it stays bounded.
    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        try
        {
            File.Move(_path!, _path + ".1", overwrite: true);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                Open(FileMode.Create);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                _file = null;
            }
        }
    }
}
