namespace Brumora.Leaderboard.Service;

/// <summary>The server could not start: its storage would not open, or it could not listen. The message is one line.</summary>
public sealed class LeaderboardStartException(string message, Exception innerException)
    : Exception(message, innerException);
