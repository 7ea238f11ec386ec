using Brumora.Game.Scenes;
using Brumora.Platform;
using Brumora.Platform.Media;
using Brumora.Platform.Notifications;
using Brumora.Platform.Scene;
using Brumora.Platform.Storage;
using Brumora.Platform.Timing;

namespace Brumora.Game.Menu;

/// <summary>
/// The first scene of every start: the intro movie, then seven reminders over the next two weeks, then the menu.
/// The movie player returns at once so the frame loop keeps running; the intro's own routine waits for the
/// movie to end, which keeps the order movie, reminders, menu.
/// </summary>
public class IntroClip : Behaviour
{
    public const string MovieFile = "aaa.mp4";

    /// <summary>Delays of the seven reminders, in seconds: 1, 2, 3, 5, 7, 10 and 15 days.</summary>
    public static readonly IReadOnlyList<int> ReminderDelays = [86400, 172800, 259200, 432000, 604800, 864000, 1296000];

    public static readonly Color ReminderTint = new(0f, 0.6f, 1f, 1f);

    protected override void Start() => StartRoutine(PlayIntro());

    /// <summary>The reminder's text, with the contact page from the settings.</summary>
    public static string ReminderMessage(Platform.Storage.SettingsStore settings) =>
        "Gift for TOP 1 Leaderboard every month! contact Admin " + settings.Get(SettingsCatalog.ContactUrl) + "!!!";

    private IEnumerator<Wait> PlayIntro()
    {
        var movie = MoviePlayer.For(engine).Play(MovieFile, Color.Black, MovieControlMode.Hidden);
        while (!movie.IsFinished) yield return Wait.ForSeconds(0f);

        var scheduler = NotificationScheduler.For(engine);
        var title = Settings.Get(SettingsCatalog.DisplayTitle);
        var message = ReminderMessage(Settings);
        foreach (var seconds in ReminderDelays)
            scheduler.Schedule(TimeSpan.FromSeconds(seconds), title, message, ReminderTint, NotificationIcon.Message);
        // Stored now rather than at the host's next frame, so a crash in the menu cannot lose them.
        scheduler.Flush();

        StartRoutine(callgame());
    }

    public IEnumerator<Wait> callgame()
    {
        yield return Wait.ForSeconds(0.1f);
        Scenes.LoadScene(SceneNames.Menu);
    }
}
