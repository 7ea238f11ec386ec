namespace Brumora.Leaderboard.Service.Storage;

/// <summary>A player's row as read for the own-rank list, before ranks are assigned.</summary>
/// <param name="Own">The player's own row.</param>
/// <param name="Above">How many rows rank above the player.</param>
/// <param name="NearestAbove">Rows above the player, nearest first.</param>
/// <param name="NearestBelow">Rows below the player, nearest first.</param>
public readonly record struct Neighbourhood(
    LeaderboardEntry Own, long Above, IReadOnlyList<LeaderboardEntry> NearestAbove,
    IReadOnlyList<LeaderboardEntry> NearestBelow);
