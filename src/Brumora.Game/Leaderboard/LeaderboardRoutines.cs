using Brumora.Game.Race;
using Brumora.Platform;
using Brumora.Platform.Storage;
using Brumora.Platform.Timing;

namespace Brumora.Game.Leaderboard;

/// <summary>
/// The bodies of the leaderboard's timed routines, shared by the bike (race submission) and the menu
/// (menu submission and the two lists). Each sends one request, waits for it and ends; replies to submissions
/// are not read. A routine ends with the object that runs it, so a reply that arrives after its scene has gone is
/// never read.
/// </summary>
public static class LeaderboardRoutines
{
    public static string BaseAddress(Engine engine) => engine.Settings.Get(SettingsCatalog.LeaderboardBaseAddress);

    public static string PlayerName(Engine engine) =>
        engine.Prefs.HasKey(PrefKeys.Username) ? engine.Prefs.GetString(PrefKeys.Username) : LeaderboardUrls.DefaultName;

    /// <summary>The race submission: <paramref name="score"/> after a record run.</summary>
    public static IEnumerator<Wait> SubmitRace(Engine engine, int score)
    {
        var name = PlayerName(engine);
        var device = DeviceIdentity.Get(engine.Prefs);
        if (!Usable(engine)) yield break;
        yield return Wait.ForDownload(engine.Http.Get(LeaderboardUrls.RaceSubmission(BaseAddress(engine), device, name, score)));
    }

    /// <summary>The menu submission of the stored top score (of runs at full speed: a slowed run's stays on this computer).</summary>
    public static IEnumerator<Wait> SubmitTopScore(Engine engine)
    {
        var name = PlayerName(engine);
        var device = DeviceIdentity.Get(engine.Prefs);
        var top = PrefKeys.OnlineBest(engine.Prefs);
        if (!Usable(engine)) yield break;
        yield return Wait.ForDownload(engine.Http.Get(LeaderboardUrls.MenuSubmission(BaseAddress(engine), device, name, top)));
    }

    /// <summary>
    /// Fetches a list into the four seven-row arrays; a failed or unreadable reply leaves them as they are and is
    /// logged, once per request. Nothing of a failed request's body is shown, whatever it holds: an error status, or a
    /// body that is no list (an image, a web page). The reply is parsed off the frame loop; the routine waits for it as
    /// for the download.
    /// </summary>
    public static IEnumerator<Wait> FetchList(Engine engine, bool top, string[] rank, string[] username, string[] score, string[] level)
    {
        var device = DeviceIdentity.Get(engine.Prefs);
        if (!Usable(engine)) yield break;
        var url = top ? LeaderboardUrls.TopList(BaseAddress(engine), device) : LeaderboardUrls.OwnRankList(BaseAddress(engine), device);
        var download = engine.Http.Get(url);
        yield return Wait.ForDownload(download);

        var problem = download.Error ?? (IsListType(download.MediaType) ? null : $"the reply is {download.MediaType}, not a list");
        LeaderboardReplyReader.Rows? rows = null;
        if (problem is null)
        {
            var text = download.Text;
            var parsing = Task.Run(() => LeaderboardReplyReader.Parse(text));
            yield return Wait.ForTask(parsing);
            rows = parsing.IsCompletedSuccessfully ? parsing.Result : null;
            problem = rows is null ? parsing.Exception?.GetBaseException().Message : rows.Problem;
        }
        // The device identifier is what the service knows the player by: it stays out of the log.
        if (problem is not null)
            engine.Log.Warning($"Leaderboard: the {(top ? "top" : "own-rank")} list from {url.Replace(device, "{device}", StringComparison.Ordinal)} failed: {problem}");
        rows?.ApplyTo(rank, username, score, level);
    }

    /// <summary>A list comes as XML, or as plain text from a plain server, or unnamed.</summary>
    public static bool IsListType(string? mediaType) =>
        mediaType is null
        || mediaType.Equals("text/plain", StringComparison.OrdinalIgnoreCase)
        || mediaType.EndsWith("/xml", StringComparison.OrdinalIgnoreCase)
        || mediaType.EndsWith("+xml", StringComparison.OrdinalIgnoreCase);

    /// <summary>Fresh rows, every entry "_" (nothing has arrived).</summary>
    public static string[] EmptyRows() => Enumerable.Repeat("_", LeaderboardReplyReader.RowCount).ToArray();

    private static bool Usable(Engine engine)
    {
        if (LeaderboardUrls.IsValidBaseAddress(BaseAddress(engine))) return true;
        engine.Log.Warning($"Leaderboard: no service address is set (\"{SettingsCatalog.LeaderboardBaseAddress.Key}\"); nothing is sent.");
        return false;
    }
}
