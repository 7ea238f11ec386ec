namespace Brumora.Leaderboard.Service;

/// <summary>A request of the leaderboard protocol, checked and decoded.</summary>
internal abstract record LeaderboardRequest(string Game, string Device);
