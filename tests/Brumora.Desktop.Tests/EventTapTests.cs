using System.Diagnostics;
using Brumora.Desktop.Host;

namespace Brumora.Desktop.Tests;

/// <summary>The event tap reaches GLFW's callbacks even where the raylib library names none of its functions.</summary>
[Collection(WindowCollection.Name)]
public sealed class EventTapTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-tap-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    // Addresses 0x1000 to 0x1FFF stand for raylib's code; 0x9000 and up for anything else (the GL library, the heap).
    private static bool Raylib(nint p) => p is >= 0x1000 and < 0x2000;

    // A window record as GLFW lays it out: settings, a context whose six functions are raylib's but whose GL
    // entry points are not, then the nine window callbacks and the eight input ones raylib sets (no char-with-mods).
    private static nint[] Record(Action<nint[]>? change = null)
    {
        var words = new nint[120];
        for (var i = 0; i < 40; i++) words[i] = i % 3 == 0 ? 0x9000 + i : 0;
        words[41] = 0x9100; words[42] = 0x9108; words[43] = 0x9110;                    // the GL functions it looked up
        for (var i = 0; i < 6; i++) words[44 + i] = 0x1100 + 0x10 * i;                 // the context's own functions
        words[50] = 0x9200;                                                            // a display connection
        words[58] = 0x9500; words[59] = 0x9508;                                        // the GL context and its drawable
        nint[] windowCallbacks = [0x1300, 0x1310, 0, 0, 0x1320, 0x1330, 0x1340, 0, 0x1350];
        nint[] inputCallbacks = [0x1400, 0x1410, 0x1420, 0x1430, 0x1440, 0x1450, 0, 0x1460];
        windowCallbacks.CopyTo(words, 60);
        inputCallbacks.CopyTo(words, 69);
        words[77] = 0x9300;                                                            // the platform's own state
        words[89] = 0x9600;
        change?.Invoke(words);
        return words;
    }

    public static TheoryData<string, int> Records => new()
    {
        { "as raylib leaves it", 69 },
        { "no scroll or drop callback", 69 },
        { "a foreign pointer among the window callbacks", -1 },
        { "the key and character callbacks the same", -1 },
        { "no character callback", -1 },
        { "a second window's record right after", -1 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_input_callbacks_are_found_in_a_window_record_only_where_they_are_unmistakable(string record, int expected)
    {
        var words = Record(w =>
        {
            switch (record)
            {
                case "no scroll or drop callback": w[72] = 0; w[76] = 0; break;
                case "a foreign pointer among the window callbacks": w[63] = 0x9400; break;
                case "the key and character callbacks the same": w[74] = w[73]; break;
                case "no character callback": w[74] = 0; break;
                case "a second window's record right after": Array.Copy(w, 60, w, 90, 17); break;
            }
        });
        Assert.Equal(expected, GlfwEventTap.FindInputCallbacks(words, Raylib));
    }

    [WindowFact(typesKeys: true)]
    public void A_stripped_raylib_library_still_lets_a_one_millisecond_click_through()
    {
        // The build's program with its Linux libraries, raylib's stripped of every symbol it does not export.
        var built = Path.GetDirectoryName(Path.GetFullPath(DesktopProgram.DllPath))!;
        var copy = Path.Combine(_dir, "program");
        foreach (var file in Directory.GetFiles(built)) CopyTo(file, Path.Combine(copy, Path.GetFileName(file)));
        foreach (var folder in new[] { "Media", Path.Combine("runtimes", "linux-x64") })
            foreach (var file in Directory.GetFiles(Path.Combine(built, folder), "*", SearchOption.AllDirectories))
                CopyTo(file, Path.Combine(copy, Path.GetRelativePath(built, file)));
        var library = Path.Combine(copy, "runtimes", "linux-x64", "native", "libraylib.so");
        var strip = DesktopProgram.FindOnPath("strip") ?? DesktopProgram.FindOnPath("llvm-strip");
        Assert.True(strip is not null, "strip is missing: the package tools (binutils or LLVM) provide it");
        ReleasePackages.Run(strip!, ["--strip-all", library]).Succeeded();

        var data = Path.Combine(_dir, "data");
        var start = new ProcessStartInfo(DesktopProgram.XvfbRun!);
        var script = "(W=$(xdotool search --sync --name Brumora | head -n 1) && xdotool windowfocus --sync $W && "
            + "until grep -q 'INITIALIZING AD SYSTEM' \"$1/brumora.log\" 2>/dev/null; do sleep 0.05; done && "
            + "sleep 1 && xdotool mousemove --window $W 248 510 && sleep 0.5 && xdotool mousedown 1 sleep 0.001 mouseup 1) & "
            + "shift; exec dotnet \"$@\"";
        foreach (var a in DesktopProgram.XvfbRunArguments.Concat(["sh", "-c", script, "sh", data, Path.Combine(copy, "Brumora.Desktop.dll"),
                     "--scene", "menu", "--data-dir", data, "--exit-after", "6", "--set", "ads.enabled=false"]))
            start.ArgumentList.Add(a);
        var run = DesktopProgram.RunProcess(start, TimeSpan.FromSeconds(120)).Succeeded();

        Assert.Contains("Input: every click and key is read from the window's own events (window record).",
            File.ReadAllText(Path.Combine(data, "brumora.log")));
        Assert.Contains("\"username\"", File.ReadAllText(Path.Combine(data, "preferences.json")));
    }

    private static void CopyTo(string file, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(file, to);
    }
}
