/*
 * Keeps scheduled notifications in a JSON file that several processes may share. Every access goes
 * through Update, which holds a lock file while it reads the list, lets the caller edit it and
 * writes it back if needed. Reading checks entries one by one, so a bad entry costs only itself,
 * though it still gets the whole file moved aside and rewritten. I/O failures while locking or
 * writing come back as false, and the caller decides when to retry.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Storage;

namespace Brumora.Platform.Notifications;

/// <summary>
/// The pending notifications as one JSON file. Reads and writes happen under an exclusive lock file, so that two
/// running copies of the game neither lose each other's notifications nor show one twice. A file that cannot be
/// read is moved aside (kept for inspection) and logged; its readable entries are kept.
/// </summary>
internal sealed class NotificationFile
{
    private const int Version = 1;
    private readonly string _path;
    private readonly GameLog _log;
    /// <summary>
    /// Last message passed to Report; only this one is remembered, so two problems that alternate
    /// are both logged each time.
    /// </summary>
    private string? _lastReport;

    public NotificationFile(string path, GameLog log)
    {
        // Made absolute once, so a later change of the working directory cannot redirect the file
        // or its lock.
        _path = System.IO.Path.GetFullPath(path);
        _log = log;
        AtomicFile.RemoveLeftovers(_path, log);
    }

    public string Path => _path;

    /// <summary>Takes the lock, hands the entries on disk to <paramref name="change"/> and writes back what it leaves.</summary>
    /// <returns>False when the lock could not be had or the file not written; nothing changed on disk then.</returns>
    public bool Update(Action<List<ScheduledNotification>> change)
    {
        // Held until Update returns, so read, change and write form one step for other processes.
        // The open handle is the lock; the .lock file itself stays on disk.
        using var gate = TryLock();
        if (gate is null) return false;
        var entries = Read(out var movedAside);
        // Entries are records, so the comparison below goes by value and order: an untouched list
        // costs no write.
        var snapshot = entries.ToArray();
        // The callback must edit this list in place, since this same list is compared and written.
        // It must not call Update again: the lock is already taken, so the inner call would fail.
        change(entries);
        // A file moved aside is written anew with what could be kept.
        if (!movedAside && entries.SequenceEqual(snapshot)) return true;
        return Write(entries);
    }

    private FileStream? TryLock()
    {
        var lockPath = _path + ".lock";
        // Up to 20 tries with 5 ms between them, so a held lock blocks the caller for roughly 95
        // ms or more. The last IOException skips the first catch and ends in the second; denied
        // access ends there at once.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 19)
            {
                Thread.Sleep(5);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Info($"Notifications: could not lock {lockPath}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    private List<ScheduledNotification> Read(out bool movedAside)
    {
        movedAside = false;
        var entries = new List<ScheduledNotification>();
        var file = LocalFile.Read(_path);
        // A missing file is an empty list, not a problem.
        if (!file.Exists) return entries;
        var problem = file.Problem;
        if (file.Content is { } content)
        {
            try
            {
                using var doc = JsonDocument.Parse(content);
                if (doc.RootElement.ValueKind != JsonValueKind.Object
                    || !doc.RootElement.TryGetProperty("notifications", out var list)
                    || list.ValueKind != JsonValueKind.Array)
                {
                    problem = "it holds no \"notifications\" list";
                }
                else
                {
                    var index = 0;
                    foreach (var item in list.EnumerateArray())
                    {
                        // The first problem wins, while index counts good and bad entries alike:
                        // good, bad, bad reports "entry 1".
                        if (TryParse(item, out var n)) entries.Add(n);
                        else problem ??= $"entry {index} is not a notification";
                        index++;
                    }
                }
            }
            catch (JsonException e)
            {
                problem = e.Message;
            }
        }
        // If the move fails this stays false, and an unchanged list then leaves the damaged file
        // where it is.
        if (problem is not null) movedAside = MoveAside(problem, entries.Count);
        return entries;
    }

    private bool MoveAside(string problem, int kept)
    {
        var aside = LocalFile.MoveAside(_path, out var error);
        Report(aside is not null
            ? $"Notifications in {_path} could not be read ({problem}); moved to {aside}, {kept} kept."
            : $"Notifications in {_path} could not be read ({problem}) nor moved aside ({error}).");
        return aside is not null;
    }

    private bool Write(List<ScheduledNotification> entries)
    {
        var list = new JsonArray();
        foreach (var n in entries)
        {
            // The cast selects the JsonNode overload of Add instead of the generic one.
            list.Add((JsonNode)new JsonObject
            {
                // These names and formats must match TryParse. "O" keeps the due time to the tick,
                // and Bell is stored as "bell", which is read back ignoring case.
                ["id"] = n.Id,
                ["due"] = n.Due.UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
                ["title"] = n.Title,
                ["message"] = n.Message,
                ["tint"] = new JsonArray(n.Tint.r, n.Tint.g, n.Tint.b, n.Tint.a),
                ["icon"] = n.Icon.ToString().ToLowerInvariant(),
            });
        }
        var root = new JsonObject { ["version"] = Version, ["notifications"] = list };
        try
        {
            AtomicFile.WriteAllText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Notifications could not be written to {_path}: {e.Message}");
            return false;
        }
    }

    // The file is read and written again at every change and retry: a problem that stays is logged once.
    private void Report(string message)
    {
        if (message == _lastReport) return;
        _lastReport = message;
        _log.Info(message);
    }

    private static bool TryParse(JsonElement item, out ScheduledNotification notification)
    {
        notification = null!;
        if (item.ValueKind != JsonValueKind.Object) return false;
        // The scheduler matches entries by id when merging, so an empty one is refused; title and
        // message may be empty.
        if (!Text(item, "id", out var id) || id.Length == 0) return false;
        // A time without an offset counts as UTC; 12:00+02:00 becomes 10:00 UTC below.
        if (!Text(item, "due", out var dueText)
            || !DateTimeOffset.TryParse(dueText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var due)) return false;
        if (!Text(item, "title", out var title) || !Text(item, "message", out var message)) return false;
        // Enum.TryParse also takes numbers: "2" gives Event, while "42" parses too and is stopped
        // only by IsDefined.
        if (!Text(item, "icon", out var iconText)
            || !Enum.TryParse<NotificationIcon>(iconText, ignoreCase: true, out var icon)
            || !Enum.IsDefined(icon)) return false;
        // Exactly four parts, which keeps the index within the span below.
        if (!item.TryGetProperty("tint", out var tint) || tint.ValueKind != JsonValueKind.Array || tint.GetArrayLength() != 4) return false;
        Span<float> c = stackalloc float[4];
        var i = 0;
        foreach (var part in tint.EnumerateArray())
        {
            // A number too large for a float can come out as infinity, hence the finite check.
            if (part.ValueKind != JsonValueKind.Number || !part.TryGetSingle(out c[i]) || !float.IsFinite(c[i])) return false;
            i++;
        }
        notification = new ScheduledNotification(id, due.ToUniversalTime(), title, message, new Color(c[0], c[1], c[2], c[3]), icon);
        return true;
    }

    private static bool Text(JsonElement item, string name, out string value)
    {
        value = "";
        if (!item.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.String) return false;
        value = p.GetString() ?? "";
        return true;
    }
}
