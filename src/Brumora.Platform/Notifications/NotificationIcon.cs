namespace Brumora.Platform.Notifications;

/// <summary>The small icons a notification can carry.</summary>
public enum NotificationIcon
{
    Bell,
    Clock,
    Event,
    Heart,
    Message,
    Star,
}
