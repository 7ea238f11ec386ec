namespace Brumora.Leaderboard.Postgres;

/// <summary>One submission as the store writes it.</summary>
internal readonly record struct Submission(string Game, string Device, string Name, int Score, int Level);
