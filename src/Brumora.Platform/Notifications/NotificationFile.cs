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
                _log.Warning($"Notifications: could not lock {lockPath}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    private List<ScheduledNotification> Read(out bool movedAside)
    {
        movedAside = false;
        var entries = new List<ScheduledNotification>();
        var file = JsonObjectFile.Read(_path);
        if (!file.Exists) return entries;
        var problem = file.Problem;
        if (file.Root is { } root)
        {
            if (root["notifications"] is not JsonArray list)
            {
                problem = "it holds no \"notifications\" list";
            }
            else
            {
                for (var index = 0; index < list.Count; index++)
                {
                    if (TryParse(list[index], out var n)) entries.Add(n);
                    else problem ??= $"entry {index} is not a notification";
                }
            }
        }
        if (problem is not null)
            movedAside = JsonObjectFile.SetAside(_path, "Notifications", problem, "", Report) is not null;
        return entries;
    }

    private bool Write(List<ScheduledNotification> entries)
    {
        var list = new JsonArray();
        foreach (var n in entries)
        {
            list.Add((JsonNode)new JsonObject
            {
                ["id"] = n.Id,
                ["due"] = n.Due.UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
                ["title"] = n.Title,
                ["message"] = n.Message,
                ["tint"] = new JsonArray(n.Tint.r, n.Tint.g, n.Tint.b, n.Tint.a),
                ["icon"] = n.Icon.ToString().ToLowerInvariant(),
            });
        }
        var root = new JsonObject { ["version"] = Version, ["notifications"] = list };
        if (JsonObjectFile.Save(_path, root) is not { } problem) return true;
        Report($"Notifications could not be written to {_path}: {problem}");
        return false;
    }

    // The file is read and written again at every change and retry: a problem that stays is logged once.
    private void Report(string message)
    {
        if (message == _lastReport) return;
        _lastReport = message;
        _log.Warning(message);
    }

    private static bool TryParse(JsonNode? node, out ScheduledNotification notification)
    {
        notification = null!;
        if (node is not JsonObject item) return false;
        if (!Text(item, "id", out var id) || id.Length == 0) return false;
        if (!Text(item, "due", out var dueText)
            || !DateTimeOffset.TryParse(dueText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var due)) return false;
        if (!Text(item, "title", out var title) || !Text(item, "message", out var message)) return false;
        if (!Text(item, "icon", out var iconText)
            || !Enum.TryParse<NotificationIcon>(iconText, ignoreCase: true, out var icon)
            || !Enum.IsDefined(icon)) return false;
        if (item["tint"] is not JsonArray { Count: 4 } tint) return false;
        Span<float> c = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            if (tint[i] is not JsonValue part || part.GetValueKind() != JsonValueKind.Number
                || !part.GetValue<JsonElement>().TryGetSingle(out c[i]) || !float.IsFinite(c[i])) return false;
        }
        notification = new ScheduledNotification(id, due.ToUniversalTime(), title, message, new Color(c[0], c[1], c[2], c[3]), icon);
        return true;
    }

    private static bool Text(JsonObject item, string name, out string value)
    {
        value = "";
        if (item[name] is not JsonValue p || p.GetValueKind() != JsonValueKind.String) return false;
        value = p.GetValue<string>();
        return true;
    }
}
