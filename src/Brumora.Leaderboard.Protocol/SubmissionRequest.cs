namespace Brumora.Leaderboard.Protocol;

/// <summary><c>savedata</c>: store a score under a device, with the player's current name.</summary>
public sealed record SubmissionRequest(string Game, string Device, string Name, int Score, int Level)
    : LeaderboardRequest(Game, Device);
