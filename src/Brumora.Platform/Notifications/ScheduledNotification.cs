namespace Brumora.Platform.Notifications;

/// <summary>A notification waiting for its time.</summary>
/// <param name="Id">Random identifier of its own, given when it was scheduled.</param>
/// <param name="Due">When it is shown (UTC).</param>
/// <param name="Title">Its first line.</param>
/// <param name="Message">Its text.</param>
/// <param name="Tint">The colour of the badge behind its icon.</param>
/// <param name="Icon">Its small icon.</param>
public sealed record ScheduledNotification(string Id, DateTimeOffset Due, string Title, string Message, Color Tint, NotificationIcon Icon);
