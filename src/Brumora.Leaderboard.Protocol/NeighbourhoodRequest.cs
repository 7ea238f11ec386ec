namespace Brumora.Leaderboard.Protocol;

/// <summary><c>index</c> with start -1: the rows around the device's own row.</summary>
public sealed record NeighbourhoodRequest(string Game, string Device, int CountEachSide)
    : LeaderboardRequest(Game, Device);
