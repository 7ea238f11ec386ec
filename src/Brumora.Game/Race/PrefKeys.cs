namespace Brumora.Game.Race;

/// <summary>The stored preferences and the keys they live under.</summary>
public static class PrefKeys
{
    /// <summary>Integer: the best score stored at the end of a record run.</summary>
    public const string TopScore = "top_score";

    /// <summary>Integer: the vehicle index chosen on the selection screen.</summary>
    public const string CarSelected = "car_selected";

    /// <summary>Text: the player's name as sent with scores.</summary>
    public const string Username = "username";

    /// <summary>
    /// Integer: the best score of a run at full game speed, the one the online leaderboard may have. Written once a
    /// slowed run sets a record of its own; until then <see cref="TopScore"/> is that score.
    /// </summary>
    public const string OnlineTopScore = "online_top_score";

    /// <summary>The best score the online leaderboard may have (see <see cref="OnlineTopScore"/>).</summary>
    public static int OnlineBest(Platform.Storage.PreferenceStore prefs) =>
        prefs.HasKey(OnlineTopScore) ? prefs.GetInt(OnlineTopScore, 0) : prefs.GetInt(TopScore, 0);
}
