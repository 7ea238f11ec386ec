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
}
