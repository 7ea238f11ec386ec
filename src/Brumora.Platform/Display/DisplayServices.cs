namespace Brumora.Platform.Display;

/// <summary>
/// Display and application services that scripts ask for: vertical sync, resolution, screen sleep, graphics
/// quality levels, opening an address outside the game and quitting. The host carries the requests out.
/// </summary>
public sealed class DisplayServices
{
    private readonly List<string> _opened = new();
    private GraphicsQuality[] _qualities = GraphicsQuality.Standard.ToArray();
    private string[] _qualityLevels = GraphicsQuality.Standard.Select(static q => q.Name).ToArray();

    /// <summary>Display refreshes per frame (0 = no vertical sync).</summary>
    public int vSyncCount { get; set; } = 1;

    public int RequestedWidth { get; private set; } = 480;
    public int RequestedHeight { get; private set; } = 800;
    public bool RequestedFullScreen { get; private set; }

    /// <summary>Keep the screen awake (no screensaver) while the game runs.</summary>
    public bool NeverSleep { get; set; }

    public IReadOnlyList<string> QualityLevelNames => _qualityLevels;
    public int QualityLevel { get; private set; } = GraphicsQuality.StandardDefault;

    /// <summary>The levels with what each draws, in the order of <see cref="QualityLevelNames"/>.</summary>
    public IReadOnlyList<GraphicsQuality> QualityLevels => _qualities;

    /// <summary>What the current level draws; renderers read it each frame.</summary>
    public GraphicsQuality Quality => _qualities[QualityLevel];

    /// <summary>Raised when the quality level changes, with its index.</summary>
    public event Action<int>? QualityChanged;

    public bool QuitRequested { get; private set; }

    /// <summary>Addresses opened since the start, oldest first.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>Hosts hand the address to the desktop's opener; the engine just records it.</summary>
    public event Action<string>? UrlOpened;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedWidth = width;
        RequestedHeight = height;
        RequestedFullScreen = fullScreen;
    }

    public void SetQualityLevels(IEnumerable<string> names, int current)
    {
        var standard = GraphicsQuality.Standard[GraphicsQuality.StandardDefault];
        SetQualityLevels(names.Select(n => standard with { Name = n }), current);
    }

    public void SetQualityLevels(IEnumerable<GraphicsQuality> levels, int current)
    {
        var list = levels.ToArray();
        if (list.Length == 0) throw new ArgumentException("At least one quality level is needed.", nameof(levels));
        _qualities = list;
        _qualityLevels = list.Select(static q => q.Name).ToArray();
        QualityLevel = Math.Clamp(current, 0, _qualityLevels.Length - 1);
    }

    /// <summary>Switches to level <paramref name="index"/>; out-of-range indices are ignored.</summary>
    public void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= _qualityLevels.Length) return;
        QualityLevel = index;
        QualityChanged?.Invoke(index);
    }

    public void OpenUrl(string url)
    {
        _opened.Add(url);
        UrlOpened?.Invoke(url);
    }

    public void Quit() => QuitRequested = true;
}
