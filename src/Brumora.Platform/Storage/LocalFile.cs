using System.Runtime.InteropServices;
using System.Text;

namespace Brumora.Platform.Storage;

/// <summary>
/// Reads the game's own small files (preferences, settings, pending notifications) so that nothing found in their
/// place can hang or exhaust the start: only a regular file is opened (opening a named pipe waits for a writer, a
/// device such as /dev/zero never ends), and only up to a size cap. Symbolic links are followed; what they lead
/// to must be a regular file too.
/// </summary>
public static partial class LocalFile
{
    /// <summary>The largest file read; the real ones are a few kilobytes.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>Reads the file as text (a byte-order mark is honoured, UTF-8 otherwise).</summary>
    public static LocalFileRead Read(string path, int maxBytes = MaxBytes)
    {
        var kind = Inspect(path, out var size, out var problem);
        switch (kind)
        {
            case FileKind.Missing:
                return LocalFileRead.Missing;
            case FileKind.Regular when size > maxBytes:
                return LocalFileRead.Unfit($"it is larger than {Mebibytes(maxBytes)} ({size} bytes)");
            case FileKind.Regular:
                break;
            case FileKind.Failed:
                return LocalFileRead.Failed(problem);
            default:
                return LocalFileRead.Unfit(problem);
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            // One byte past the cap tells a file that grew since it was looked at from one that fits.
            var buffer = new byte[Math.Min(size, maxBytes) + 1];
            var length = 0;
            int read;
            while ((read = stream.Read(buffer, length, buffer.Length - length)) > 0)
            {
                length += read;
                if (length < buffer.Length) continue;
                if (length > maxBytes) return LocalFileRead.Unfit($"it is larger than {Mebibytes(maxBytes)}");
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }
            using var reader = new StreamReader(new MemoryStream(buffer, 0, length), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return LocalFileRead.Text(reader.ReadToEnd());
        }
        catch (FileNotFoundException)
        {
            return LocalFileRead.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return LocalFileRead.Failed(e.Message);
        }
    }

    /// <summary>
    /// Looks at what stands at <paramref name="path"/> without opening it, for a file that is opened by other means
    /// (a database): true for a regular file (links followed) or nothing at all; false with why for anything else (a
    /// directory, a named pipe, a device, a link that leads nowhere usable) or when it cannot be looked at.
    /// </summary>
    public static bool IsRegularOrMissing(string path, out string problem) =>
        Inspect(path, out _, out problem) is FileKind.Missing or FileKind.Regular;

    /// <summary>
    /// Renames what stands at <paramref name="path"/> (a file, a directory, a link or a pipe) to a name beside it,
    /// keeping it for inspection. Returns the new name, or null with <paramref name="error"/> when it cannot be moved.
    /// </summary>
    public static string? MoveAside(string path, out string? error)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            // A link is moved itself, never what it points to.
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
            error = null;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Null when nothing or a regular file stands at <paramref name="path"/>, else what does ("it is a named pipe").</summary>
    public static string? Oddity(string path) =>
        Inspect(path, out _, out var problem) is FileKind.Missing or FileKind.Regular ? null : problem;

    private static string Mebibytes(int bytes) => $"{bytes / (1024.0 * 1024):0.#} MiB";

    private enum FileKind
    {
        Missing,
        Regular,
        Other,
        Failed,
    }

    private static FileKind Inspect(string path, out long size, out string problem)
    {
        size = 0;
        problem = "";
        if (OperatingSystem.IsLinux() && TryStatx(path, out var kind, out size, out problem)) return kind;

        // Elsewhere: what .NET can tell without opening the file (it cannot tell a pipe from a file).
        try
        {
            var target = File.Exists(path) || Directory.Exists(path) ? File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path : path;
            if (Directory.Exists(target))
            {
                problem = "it is a directory";
                return FileKind.Other;
            }
            if (!File.Exists(target)) return FileKind.Missing;
            size = new FileInfo(target).Length;
            return FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return FileKind.Failed;
        }
    }

    // statx's record has one layout on every Linux architecture, unlike stat's.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxRecord
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int NoEntry = 2, NotADirectory = 20, NoSystemCall = 38;

    [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, out StatxRecord record);

    private static bool s_noStatx;

    private static bool TryStatx(string path, out FileKind kind, out long size, out string problem)
    {
        kind = FileKind.Missing;
        size = 0;
        problem = "";
        if (s_noStatx) return false;
        int result;
        try
        {
            result = Statx(AtCurrentDirectory, path, 0, StatxType | StatxSize, out var record);
            if (result == 0)
            {
                size = (long)Math.Min(record.Size, long.MaxValue);
                kind = (record.Mode & 0xF000) == 0x8000 ? FileKind.Regular : FileKind.Other;
                problem = (record.Mode & 0xF000) switch
                {
                    0x4000 => "it is a directory",
                    0x1000 => "it is a named pipe",
                    0x2000 => "it is a character device",
                    0x6000 => "it is a block device",
                    0xC000 => "it is a socket",
                    _ => "it is not a regular file",
                };
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noStatx = true;
            return false;
        }
        var errno = Marshal.GetLastPInvokeError();
        if (errno == NoSystemCall)
        {
            s_noStatx = true;
            return false;
        }
        if (errno is NoEntry or NotADirectory) return true;
        // ELOOP and the like: a link that leads nowhere usable.
        kind = errno == 40 ? FileKind.Other : FileKind.Failed;
        problem = Marshal.GetPInvokeErrorMessage(errno);
        return true;
    }
}

/// <summary>What <see cref="LocalFile.Read"/> found.</summary>
public enum LocalFileState
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A regular file within the cap, read.</summary>
    Read,

    /// <summary>Something that is no regular file, or too large: never opened or read to the end.</summary>
    Unfit,

    /// <summary>A regular file that could not be read (no permission, an I/O error).</summary>
    Failed,
}

/// <summary>The outcome of <see cref="LocalFile.Read"/>: the text when read, else why not.</summary>
public readonly record struct LocalFileRead(LocalFileState State, string? Content, string? Problem)
{
    public static LocalFileRead Missing => new(LocalFileState.Missing, null, null);

    public static LocalFileRead Text(string content) => new(LocalFileState.Read, content, null);

    public static LocalFileRead Unfit(string problem) => new(LocalFileState.Unfit, null, problem);

    public static LocalFileRead Failed(string problem) => new(LocalFileState.Failed, null, problem);

    public bool Exists => State != LocalFileState.Missing;
}
