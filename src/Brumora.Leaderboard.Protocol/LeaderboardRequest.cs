namespace Brumora.Leaderboard.Protocol;

/// <summary>A request of the leaderboard protocol, checked and decoded.</summary>
public abstract record LeaderboardRequest(string Game, string Device);
