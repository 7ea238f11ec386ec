namespace Brumora.Desktop.Host;

/// <summary>
/// The order of a start, so the window shows something of the game's at once and never a black frame: the splash
/// goes on screen as soon as the window exists and between the heavy steps of opening (sound device, renderers,
/// fonts), stays while what the game's first frame needs is still on its way (the built-in leaderboard, started on
/// a worker), and gives way to the game's picture once the game runs and the intro movie, if one is starting, has
/// its first frame. GUI textures and meshes go on being made on workers meanwhile and are never waited for here.
/// </summary>
public sealed class StartupSequence
{
    private readonly Func<bool> _gameMayStart;
    private readonly int _width;
    private readonly int _height;
    private bool _started;
    private bool _splashDone;

    /// <param name="gameMayStart">Asked once a frame until it says true; from then on the engine ticks.</param>
    /// <param name="virtualWidth">The virtual screen's width, for the splash.</param>
    /// <param name="virtualHeight">The virtual screen's height, for the splash.</param>
    public StartupSequence(Func<bool>? gameMayStart, int virtualWidth, int virtualHeight)
    {
        _gameMayStart = gameMayStart ?? (static () => true);
        _width = virtualWidth;
        _height = virtualHeight;
    }

    /// <summary>Puts one frame of the splash on screen now.</summary>
    public void PresentSplash() => StartupSplash.Present(_width, _height);

    /// <summary>True once everything the game's first frame needs is there; then it stays true.</summary>
    public bool GameMayRun()
    {
        if (!_started && _gameMayStart()) _started = true;
        return _started;
    }

    /// <summary>
    /// Whether this frame still shows the splash in place of the game's picture: while the intro movie waits for
    /// its first frame (the picture behind it would be black). Once the game's picture has been shown, never again.
    /// </summary>
    public bool SplashInsteadOfGame(bool movieAwaitingFirstFrame)
    {
        if (_splashDone) return false;
        if (_started && !movieAwaitingFirstFrame) _splashDone = true;
        return !_splashDone;
    }
}
