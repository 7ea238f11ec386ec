using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Brumora.Platform.Diagnostics;

namespace Brumora.Platform.Storage;

/// <summary>Replaces a file so that readers see either the old or the new content, never a torn one.</summary>
public static partial class AtomicFile
{
    public static void WriteAllText(string path, string content)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = $"{full}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(content);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    [GeneratedRegex(@"\.(?<pid>[0-9]{1,10})\.[0-9a-f]{32}\.tmp\z", RegexOptions.CultureInvariant)]
    private static partial Regex TemporarySuffix();

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> by processes no longer running left
    /// behind (a kill between writing and renaming). Those of running processes, this one included, stay: they
    /// may be mid-write.
    /// </summary>
    /// <returns>How many were removed.</returns>
    public static int RemoveLeftovers(string path, GameLog? log = null)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        var removed = 0;
        try
        {
            foreach (var candidate in Directory.EnumerateFiles(directory, name + ".*.tmp"))
            {
                var suffix = Path.GetFileName(candidate).AsSpan(name.Length);
                var match = TemporarySuffix().Match(suffix.ToString());
                if (!match.Success || match.Index != 0) continue;
                if (!int.TryParse(match.Groups["pid"].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                if (IsRunning(pid)) continue;
                try
                {
                    File.Delete(candidate);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0) log?.Info($"Removed {removed} temporary file{(removed == 1 ? "" : "s")} that earlier runs left beside {full}.");
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
