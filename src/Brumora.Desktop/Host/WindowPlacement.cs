using System.Text.Json.Nodes;
using Brumora.Platform.Storage;
using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// The window's size, position and borderless full screen, kept for the next start in the settings file. F11 and
/// Alt+Enter toggle full screen at any time. At start the kept window comes back on a monitor: a spot off every
/// screen moves to the middle of the current one, and a size larger than its monitor shrinks to fit. A first window
/// is portrait and tall for its monitor (<see cref="DefaultSize"/>), not the virtual screen's 480 x 800, which is small
/// on a large monitor. Sizes are the window's units, which on a HiDPI screen are logical pixels (the picture is drawn
/// at the framebuffer's own pixels, see <see cref="Letterbox"/>).
/// </summary>
/// <remarks>
/// <see cref="Restore"/> once the window is open; <see cref="Update"/> once a frame with the frame time; <see cref="TakesKey"/> sees each
/// key press before the game does. Only a change while the game runs is kept, and never a value that only the command
/// line gave (--fullscreen, --set window.width=...).
/// </remarks>
public sealed class WindowPlacement
{
    // A first window's height against its monitor's: about 85 % of the work area, once a panel or task bar and the
    // window's title bar are taken off (raylib tells the monitor's size, not its work area).
    public const float DefaultHeightShare = 0.82f;

    private const float LookSeconds = 0.25f;

    private readonly SettingsStore _settings;
    private readonly SettingsKeeper _keeper;
    private readonly int _minWidth;
    private readonly int _minHeight;
    private WindowRect _windowed;
    private bool _fullScreen;
    private bool _toggleRequested;
    private float _sinceLook;

    public WindowPlacement(SettingsStore settings, SettingsKeeper keeper, int minWidth, int minHeight)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _keeper = keeper ?? throw new ArgumentNullException(nameof(keeper));
        _minWidth = minWidth;
        _minHeight = minHeight;
    }

    /// <summary>
    /// Sizes and places the open window as kept (a new one in the shape of <paramref name="defaultWidth"/> ×
    /// <paramref name="defaultHeight"/>, sized for its monitor), and goes full screen if kept so or if
    /// <paramref name="fullScreen"/> (the command line) asks.
    /// </summary>
    public void Restore(bool fullScreen, int defaultWidth, int defaultHeight)
    {
        var monitors = new List<WindowRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors.Add(new WindowRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var current = Raylib.GetCurrentMonitor();
        var size = KeptSize() ?? DefaultSize(defaultWidth, defaultHeight, current < monitors.Count ? monitors[current] : null);
        var position = KeptPosition();
        _windowed = Fit(size with { X = position?.X ?? 0, Y = position?.Y ?? 0 }, position is not null, monitors, current);
        Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
        Raylib.SetWindowPosition(_windowed.X, _windowed.Y);

        _fullScreen = fullScreen || _settings.Get(SettingsCatalog.WindowFullScreen);
        if (_fullScreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>F11, and Enter with Alt held, ask for the other full-screen state; true when the key was one of them.</summary>
    public bool TakesKey(int key, bool alt)
    {
        var toggle = key == (int)KeyboardKey.F11 || (alt && key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter);
        if (toggle) _toggleRequested = true;
        return toggle;
    }

    /// <summary>Once a frame: carries out a toggle and keeps what the player changed.</summary>
    public void Update(float frameTime)
    {
        if (_toggleRequested)
        {
            _toggleRequested = false;
            Raylib.ToggleBorderlessWindowed();
            // Back to the window as the player last had it, wherever the platform layer thinks it was.
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
                Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
            }
        }

        bool fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (fullScreen != _fullScreen)
        {
            _fullScreen = fullScreen;
            _keeper.Keep(SettingsCatalog.WindowFullScreen.Key, JsonValue.Create(fullScreen));
        }
        // Only a plain window tells its size: full screen, maximised and minimised ones keep the size to return to.
        if (fullScreen || Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized()) return;
        // Asking the window's place is a round trip to the X server: a few times a second is enough for a drag.
        _sinceLook += frameTime;
        if (_sinceLook < LookSeconds && !Raylib.IsWindowResized()) return;
        _sinceLook = 0;
        var p = Raylib.GetWindowPosition();
        var now = new WindowRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (now == _windowed) return;
        // The four are kept together, so the next start finds a whole window; a part that the command line gave and
        // that did not change stays out of the file.
        Keep(SettingsCatalog.WindowWidth, now.Width, _windowed.Width);
        Keep(SettingsCatalog.WindowHeight, now.Height, _windowed.Height);
        Keep(SettingsCatalog.WindowX, now.X, _windowed.X);
        Keep(SettingsCatalog.WindowY, now.Y, _windowed.Y);
        _windowed = now;
    }

    private void Keep(Setting setting, int value, int before)
    {
        if (value != before || !_settings.IsFromCommandLine(setting.Key)) _keeper.Keep(setting.Key, JsonValue.Create(value));
    }

    private WindowRect? KeptSize()
    {
        var keptWidth = _settings.TryGet(SettingsCatalog.WindowWidth, out var w);
        var keptHeight = _settings.TryGet(SettingsCatalog.WindowHeight, out var h);
        return !keptWidth || !keptHeight || w < _minWidth || h < _minHeight ? null : new WindowRect(0, 0, w, h);
    }

    private (int X, int Y)? KeptPosition()
    {
        // Both read, so that a bad value of either is reported.
        return _settings.TryGet(SettingsCatalog.WindowX, out var x) & _settings.TryGet(SettingsCatalog.WindowY, out var y) ? (x, y) : null;
    }

    /// <summary>
    /// A first window: the game's shape at <see cref="DefaultHeightShare"/> of the monitor's height (narrower where a
    /// portrait monitor is not wide enough), in steps that keep the shape exact; without a monitor, the shape's own size.
    /// </summary>
    public static WindowRect DefaultSize(int width, int height, WindowRect? monitor)
    {
        if (monitor is not { Width: > 0, Height: > 0 } m) return new WindowRect(0, 0, width, height);
        // Whole steps of the shape's smallest whole-number form (3 x 5 for 480 x 800): no bar of a pixel beside the picture.
        var g = Gcd(width, height);
        var (stepW, stepH) = (width / g, height / g);
        var steps = Math.Min((int)(m.Height * DefaultHeightShare) / stepH, (int)(m.Width * 0.9f) / stepW);
        return steps < 1 ? new WindowRect(0, 0, width, height) : new WindowRect(0, 0, steps * stepW, steps * stepH);
    }

    private static int Gcd(int a, int b) => b == 0 ? Math.Max(1, a) : Gcd(b, a % b);

    /// <summary>
    /// Where a window of <paramref name="wanted"/>'s size goes: at its own spot when that lies on a monitor (pulled
    /// fully onto the one it overlaps most), else, or without <paramref name="hasPosition"/>, in the middle of monitor
    /// <paramref name="current"/>. A window larger than its monitor shrinks, keeping its shape, to 90 % of it.
    /// </summary>
    public static WindowRect Fit(WindowRect wanted, bool hasPosition, IReadOnlyList<WindowRect> monitors, int current)
    {
        if (monitors.Count == 0) return wanted;
        var home = monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        var best = 0L;
        if (hasPosition)
        {
            foreach (var m in monitors)
            {
                var overlap = Overlap(wanted, m);
                if (overlap > best) (best, home) = (overlap, m);
            }
        }
        var (w, h) = (wanted.Width, wanted.Height);
        if (w > home.Width || h > home.Height)
        {
            var scale = 0.9 * Math.Min((double)home.Width / w, (double)home.Height / h);
            (w, h) = ((int)(w * scale), (int)(h * scale));
        }
        if (best == 0) return new WindowRect(home.X + (home.Width - w) / 2, home.Y + (home.Height - h) / 2, w, h);
        return new WindowRect(Math.Clamp(wanted.X, home.X, home.X + home.Width - w), Math.Clamp(wanted.Y, home.Y, home.Y + home.Height - h), w, h);
    }

    private static long Overlap(WindowRect a, WindowRect b)
    {
        long w = Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X);
        long h = Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
