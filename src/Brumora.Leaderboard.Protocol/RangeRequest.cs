namespace Brumora.Leaderboard.Protocol;

/// <summary><c>index</c> with a start of 1 or more: <see cref="Count"/> rows from rank <see cref="FirstRank"/>.</summary>
public sealed record RangeRequest(string Game, string Device, int FirstRank, int Count)
    : LeaderboardRequest(Game, Device);
