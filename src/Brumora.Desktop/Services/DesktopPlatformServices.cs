using Brumora.Desktop.Gui;
using Brumora.Desktop.Host;
using Brumora.Desktop.Media;
using Brumora.Platform;
using Brumora.Platform.Media;
using Brumora.Platform.Notifications;
using Brumora.Platform.Storage;

namespace Brumora.Desktop.Services;

/// <summary>
/// The desktop side of the platform services the menus and the intro use: the intro movie through the game's own decoder, due
/// notifications through notify-send (else as an in-game toast), the screensaver kept off while the game asks, and
/// web addresses (the store page, an ad's page) handed to the desktop's opener.
/// </summary>
/// <remarks>
/// The host calls <see cref="Attach"/> once the window is open and before the first frame, <see cref="Update"/>
/// once a frame after the engine's tick, <see cref="Draw"/> last inside the 480 x 800 virtual-screen target (over
/// the world and the GUI, whose renderer also draws the toast), and <see cref="Dispose"/> before closing the window. While <see cref="IsMoviePlaying"/>
/// the movie covers the whole screen.
/// </remarks>
public sealed class DesktopPlatformServices : IDisposable
{
    private Engine? _engine;
    private MoviePlayerBackend? _movie;
    private DesktopNotifier? _notifier;
    private NotificationScheduler? _scheduler;
    private ScreensaverInhibitor? _screensaver;
    private UrlOpener? _urls;

    public bool IsMoviePlaying => _movie?.IsPlaying == true;

    /// <summary>True while the movie has started but shows no picture yet.</summary>
    public bool MovieAwaitingFirstFrame => _movie?.AwaitingFirstFrame == true;

    /// <summary>True while <see cref="Draw"/> draws something that changes by itself (the movie, a sliding toast).</summary>
    public bool Animating => IsMoviePlaying || _scheduler?.Toast is not null;

    public void Attach(Engine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _movie = new MoviePlayerBackend(engine.Log,
            MoviePlayerBackend.DefaultDirectories(engine.Settings.Get(SettingsCatalog.MovieDirectory)));
        MoviePlayer.For(engine).Backend = _movie;

        var title = engine.Settings.Get(SettingsCatalog.DisplayTitle);
        _notifier = new DesktopNotifier(engine.Log, string.IsNullOrWhiteSpace(title) ? SettingsCatalog.DisplayTitle.Default : title);
        _scheduler = NotificationScheduler.For(engine);
        _scheduler.Presenter = new ReminderThrottle(engine.Log).Around(_notifier.Available ? _notifier.Present : null);

        _screensaver = new ScreensaverInhibitor(engine.Log);
        _urls = new UrlOpener(engine);
        _urls.Attach();
    }

    public void Update(float frameTime)
    {
        if (_engine is null) return;
        _movie!.Update(frameTime);
        _notifier!.Drain(_scheduler!);
        _scheduler!.Update(frameTime);
        _screensaver!.Update(_engine.Display.NeverSleep);
        _urls!.Update();
    }

    public void Draw(GuiRenderer gui)
    {
        if (_engine is null) return;
        _movie!.Draw();
        NotificationToast.Draw(_scheduler!, gui, _engine.IsSuspended);
    }

    public void Dispose()
    {
        _urls?.Dispose();
        _movie?.Dispose();
        if (_engine is not null && MoviePlayer.For(_engine).Backend == _movie) MoviePlayer.For(_engine).Backend = null;
        _scheduler?.Flush();
    }
}
