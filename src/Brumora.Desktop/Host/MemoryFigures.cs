using System.Globalization;
using System.Text;

namespace Brumora.Desktop.Host;

/// <summary>
/// Where the process's memory is, for --stats: the peak and present resident size split into anonymous memory and
/// mapped files, the managed heap's share of it, and the thread count. Read from /proc where there is one.
/// </summary>
public static class MemoryFigures
{
    public static string Format()
    {
        var sb = new StringBuilder("memory (MiB):");
        var status = ReadStatus();
        var gc = GC.GetGCMemoryInfo();
        if (status.TryGetValue("VmHWM", out var hwm))
        {
            sb.Append(CultureInfo.InvariantCulture, $" peak {Mib(hwm)}, now {Mib(status.GetValueOrDefault("VmRSS"))}");
            sb.Append(CultureInfo.InvariantCulture, $" ({Mib(status.GetValueOrDefault("RssAnon"))} anonymous, {Mib(status.GetValueOrDefault("RssFile"))} files, {Mib(status.GetValueOrDefault("RssShmem"))} shared)");
        }
        sb.Append(CultureInfo.InvariantCulture, $"; managed heap {Mib(gc.TotalCommittedBytes)} committed, {Mib(gc.HeapSizeBytes)} in use after the last collection");
        sb.Append(CultureInfo.InvariantCulture, $", {Mib(GC.GetTotalAllocatedBytes())} allocated in all, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        if (status.TryGetValue("Threads", out var threads)) sb.Append(CultureInfo.InvariantCulture, $"; {threads} threads");
        return sb.ToString();
    }

    private static string Mib(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>The /proc/self/status lines this report uses, sizes in bytes; empty where there is no /proc.</summary>
    private static Dictionary<string, long> ReadStatus()
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                var colon = line.IndexOf(':');
                if (colon < 0) continue;
                var parts = line[(colon + 1)..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0 || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) continue;
                values[line[..colon]] = parts.Length > 1 && parts[1] == "kB" ? v * 1024 : v;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return values;
    }
}
