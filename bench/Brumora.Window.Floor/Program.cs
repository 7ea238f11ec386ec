using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// raylib's bare window, nothing of the game in it, paced by raylib's own limiter:
//   clear RATE SECONDS     clears the window and presents it each frame
//   texture RATE SECONDS   presents a render texture painted once, copied into the window each frame
// On exit it prints when its first frame was on screen (seconds after the process started, as the system recorded
// it) and its peak memory, in the words the game's --stats uses, so the bench reads both alike.
var mode = args.Length > 0 ? args[0] : "clear";
var rate = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
var seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10;
if (mode is not ("clear" or "texture"))
{
    Console.Error.WriteLine("usage: Brumora.Window.Floor clear|texture RATE SECONDS");
    return 2;
}

const int width = 480, height = 800;
var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "floor");
Raylib.SetTargetFPS(rate);
var background = new Color(16, 24, 43, 255);
RenderTexture2D picture = default;
if (mode == "texture")
{
    picture = Raylib.LoadRenderTexture(width, height);
    Raylib.BeginTextureMode(picture);
    Raylib.ClearBackground(background);
    Raylib.DrawRectangleGradientV(0, 0, width, height / 2, new Color(27, 42, 92, 255), new Color(243, 168, 107, 255));
    Raylib.EndTextureMode();
}
double? firstFrame = null;
var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
while (!Raylib.WindowShouldClose() && Stopwatch.GetTimestamp() < end)
{
    Raylib.BeginDrawing();
    if (mode == "texture")
        Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, width, -height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), default, 0, Color.White);
    else
        Raylib.ClearBackground(background);
    Raylib.EndDrawing();
    firstFrame ??= (DateTime.UtcNow - processStart).TotalSeconds;
}
if (mode == "texture") Raylib.UnloadRenderTexture(picture);
var status = File.Exists("/proc/self/status") ? File.ReadAllLines("/proc/self/status") : [];
Raylib.CloseWindow();
string Kib(string key) => status.FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal))?.Split(':')[1].Trim().Split(' ')[0] ?? "0";
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"start-up (s after the process started): first frame {firstFrame ?? 0:0.000}; peak memory {long.Parse(Kib("VmHWM"), CultureInfo.InvariantCulture) / 1024.0:0} MiB"));
Console.WriteLine($"memory (KiB): anonymous {Kib("RssAnon")}, files {Kib("RssFile")}; {Kib("Threads")} threads");
return 0;
