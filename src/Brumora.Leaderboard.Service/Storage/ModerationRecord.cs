namespace Brumora.Leaderboard.Service.Storage;

/// <summary>One moderation change as recorded in the moderation log.</summary>
public sealed record ModerationRecord(DateTimeOffset At, string Actor, string Game, string Device, string Action,
    string Detail);
