namespace Brumora.Platform.Notifications;

/// <summary>A notification waiting for its time: when it is due (UTC), what it says, and its small icon.</summary>
/// <param name="Id">Random identifier of its own, given when it was scheduled.</param>
public sealed record ScheduledNotification(string Id, DateTimeOffset Due, string Title, string Message, Color Tint, NotificationIcon Icon);
