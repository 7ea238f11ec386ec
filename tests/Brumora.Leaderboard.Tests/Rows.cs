namespace Brumora.Leaderboard.Tests;

/// <summary>A list reply as the game reads it: seven rows of "_" filled by the game's own reader.</summary>
public sealed record Rows(string[] Rank, string[] Username, string[] Score, string[] Level, bool WellFormed)
{
    public static Rows Read(string reply)
    {
        string[] Fresh() => Enumerable.Repeat("_", LeaderboardReplyReader.RowCount).ToArray();
        var (rank, username, score, level) = (Fresh(), Fresh(), Fresh(), Fresh());
        var ok = LeaderboardReplyReader.TryRead(reply, rank, username, score, level);
        return new Rows(rank, username, score, level, ok);
    }
}
