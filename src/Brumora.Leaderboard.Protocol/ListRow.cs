namespace Brumora.Leaderboard.Protocol;

/// <summary>One row of a list reply: a player's position (1 = best), shown name, best score and its level.</summary>
public readonly record struct ListRow(long Rank, string Name, int Score, int Level);
