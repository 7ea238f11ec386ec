using Brumora.Desktop.Gui;
using Brumora.Platform.Notifications;

namespace Brumora.Desktop.Services;

/// <summary>The scheduler's in-game toast (a due notification where the desktop shows none), drawn as a <see cref="ToastCard"/>.</summary>
public static class NotificationToast
{
    private static readonly ToastCard Card = new();

    public static void Draw(NotificationScheduler scheduler, GuiRenderer gui)
    {
        if (scheduler.Toast is not { } toast) return;
        var shownFor = NotificationScheduler.ToastSeconds - scheduler.ToastTimeLeft;
        Card.Draw(gui, toast.Title, toast.Message, toast.Tint, toast.Icon, shownFor, scheduler.ToastTimeLeft);
    }
}
