/*
 * Starts the engine, settings and notification scheduler on a temporary directory whose files are
 * sound, odd, oversized or left over, and checks what each store reads and what happens on disk.
 * Start is the shared path for tests of the whole start; the others open a single store directly.
 * Cases pairs each file with each kind from OddFiles, GoodContent supplies values that differ from
 * the defaults, and Describe recognises an odd file again after it has been moved.
 */
using System.Diagnostics;
using Brumora.Platform.Notifications;
using Brumora.Platform.Storage;

namespace Brumora.Platform.Tests;

/// <summary>
/// The three files the game reads at start (preferences, settings, pending notifications), with something other
/// than a small regular file in the place of one of them.
/// </summary>
public sealed class LocalFilesTests
{
    private const string Preferences = "preferences.json";
    private const string Settings = "settings.json";
    private const string Notifications = NotificationScheduler.FileName;

    // Opening a pipe or reading a device would hang the start; this turns such a hang into a failure.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in new[] { Preferences, Settings, Notifications })
            foreach (var kind in OddFiles.Kinds)
                cases.Add(file, kind);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Something_odd_in_place_of_one_file_is_moved_aside_and_only_that_file_starts_from_defaults(string broken, string kind)
    {
        // The odd files rely on Linux features such as /dev/zero; elsewhere the test returns at
        // once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory();
        WriteGoodFiles(dir);
        var path = dir.File(broken);
        // The good file has to go first, so that the odd one can take its exact path.
        if (File.Exists(path)) File.Delete(path);
        OddFiles.Make(kind, path);

        // A blocked open can't be interrupted from the same thread. On a pool thread the start may
        // hang while WaitAsync gives up after HangGuard.
        var (engine, settings, scheduler) = await Task.Run(() => Start(dir)).WaitAsync(HangGuard);
        using var _ = engine;

        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, broken + ".corrupt-*"));
        // Telling the kind from the entry moved aside shows that the odd thing itself was moved,
        // not replaced by a copy of its content.
        Assert.Equal(kind, Describe(aside));
        // The new name begins with the old path, so a line with the new name also matches this
        // check. Both checks together therefore ask for a single log line that names both paths.
        Assert.Single(engine.Log.Recent, line => line.Contains(path, StringComparison.Ordinal));
        Assert.Single(engine.Log.Recent, line => line.Contains(aside, StringComparison.Ordinal));

        // Only the broken file's store falls back to its default, here 0; the other two still give
        // the values from GoodContent.
        Assert.Equal(broken == Preferences ? 0 : 77, engine.Prefs.GetInt("top_score"));
        Assert.Equal(broken == Settings ? "default" : "From file", settings.Get("display.title", "default"));
        Assert.Equal(broken == Notifications ? [] : ["Come back"], scheduler.Pending.Select(n => n.Message));
        foreach (var other in new[] { Preferences, Settings, Notifications }.Where(f => f != broken))
            Assert.Equal(GoodContent(other), File.ReadAllText(dir.File(other)));

        // The file's place is free again, so what the game stores from now on lands.
        engine.Prefs.SetInt("top_score", 90);
        // A second store reads from disk, so the 90 must have been written by then, with no other
        // call in between.
        Assert.Equal(90, new PreferenceStore(dir.File(Preferences)).GetInt("top_score"));
    }

    [Fact]
    public void A_file_that_cannot_be_moved_aside_is_left_alone_and_ignored()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory();
        var named = dir.File("chosen.json");
        // A read from /dev/zero never reaches an end, so the link has to be recognised before its
        // content is read.
        File.CreateSymbolicLink(named, "/dev/zero");
        var log = new Diagnostics.GameLog { ToStandardError = false };
        var settings = new SettingsStore();

        // A settings file named on the command line is not the game's to rename.
        settings.LoadFile(named, log);

        Assert.Equal("/dev/zero", new FileInfo(named).LinkTarget);
        Assert.Equal("default", settings.Get("display.title", "default"));
        Assert.Contains("is a character device", Assert.Single(log.Recent));
    }

    [Theory]
    [InlineData(LocalFile.MaxBytes, true)]
    [InlineData(LocalFile.MaxBytes + 1, false)]
    public void The_cap_is_exact(int bytes, bool read)
    {
        using var dir = new TempDirectory();
        var path = dir.File(Preferences);
        // The JSON text is 16 characters, one byte each, and the padding brings the file to
        // exactly "bytes". Spaces after the value keep it valid JSON, so only the size decides.
        File.WriteAllText(path, "{\"top_score\": 5}" + new string(' ', bytes - 16));

        var store = new PreferenceStore(path);

        Assert.Equal(read ? 5 : 0, store.GetInt("top_score"));
    }

    [Fact]
    public void Temporary_files_of_processes_that_ended_are_removed_at_start_and_those_of_running_ones_kept()
    {
        using var dir = new TempDirectory();
        // A real child process supplies a process number that stays in use throughout the test;
        // the finally block ends it.
        using var running = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            // The name pattern of a temporary file: target file, process number, 32 hex digits,
            // "tmp".
            string Temp(string file, long pid) => dir.File($"{file}.{pid}.{Guid.NewGuid():N}.tmp");
            // Far above any process number the system hands out.
            const long ended = 2_000_000_000;
            var gone = new[] { Temp(Preferences, ended), Temp(Preferences, ended), Temp(Notifications, ended), Temp(Settings, ended) };
            // Kept for different reasons: the first two belong to a running process, the third
            // lacks the hex part, and the last belongs to a file the game doesn't own.
            var kept = new[] { Temp(Preferences, running.Id), Temp(Notifications, running.Id), dir.File(Preferences + ".1234.tmp"), dir.File("other.json." + ended + ".0123456789abcdef0123456789abcdef.tmp") };
            foreach (var f in gone.Concat(kept)) File.WriteAllText(f, "{\"top_score\": 9");

            var (engine, _, _) = Start(dir);
            using var _ = engine;

            Assert.All(gone, f => Assert.False(File.Exists(f), f));
            Assert.All(kept, f => Assert.True(File.Exists(f), f));
            // Four files go but three lines are logged: the two for the preferences share one.
            Assert.Equal(3, engine.Log.Recent.Count(l => l.StartsWith("Removed ", StringComparison.Ordinal)));
        }
        finally
        {
            running.Kill();
        }
    }

    /// <summary>
    /// The engine gets the settings store while it is still empty, because LoadFile needs the
    /// engine's log; the values arrive through the shared store. The caller has to dispose the
    /// engine.
    /// </summary>
    private static (Engine, SettingsStore, NotificationScheduler) Start(TempDirectory dir)
    {
        // What the desktop program does at start, in its order.
        var settings = new SettingsStore();
        var engine = new Engine(new EngineOptions { DataDirectory = dir.Path, Settings = settings, LogToStandardError = false });
        settings.LoadFile(dir.File(Settings), engine.Log, ownFile: true);
        return (engine, settings, NotificationScheduler.For(engine));
    }

    /// <summary>
    /// The due date in 2099 keeps the notification pending, so that it can be read back from
    /// Pending.
    /// </summary>
    private static string GoodContent(string file) => file switch
    {
        Preferences => "{\"top_score\": 77}",
        Settings => "{\"display.title\": \"From file\"}",
        _ => "{\"version\": 1, \"notifications\": [{\"id\": \"a1\", \"due\": \"2099-01-01T00:00:00Z\", \"title\": \"T\", " +
             "\"message\": \"Come back\", \"tint\": [0, 0.6, 1, 1], \"icon\": \"message\"}]}",
    };

    private static void WriteGoodFiles(TempDirectory dir)
    {
        foreach (var file in new[] { Preferences, Settings, Notifications }) File.WriteAllText(dir.File(file), GoodContent(file));
    }

    /// <summary>
    /// Gives the kind's name as used by OddFiles, or "?" if the content doesn't fit. The order
    /// matters: FileInfo.Length throws for a directory, so that case comes before the size checks.
    /// A pipe is told by its zero length without being opened, since opening it would block.
    /// </summary>
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == "/dev/zero") return "link to /dev/zero";
        if (Directory.Exists(path)) return File.ReadAllText(Path.Combine(path, "inside.txt")) == "kept" ? "directory" : "?";
        if (info.Length == 1L << 30) return "sparse 1 GB";
        return info.Length == 0 && !info.Attributes.HasFlag(FileAttributes.ReparsePoint) ? "named pipe" : "?";
    }
}
