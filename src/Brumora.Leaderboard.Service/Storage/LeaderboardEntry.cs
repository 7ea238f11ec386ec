namespace Brumora.Leaderboard.Service.Storage;

/// <summary>One player's best result and its position (1 = best) in its game's table.</summary>
/// <remarks><see cref="Device"/> is for matching rows only; it is never written into a reply, because anyone
/// who knows a device identifier can submit in that player's name.</remarks>
public sealed record LeaderboardEntry(long Rank, string Device, string Name, int Score, int Level);
