using Brumora.Desktop.Gui;
using Brumora.Platform.Ads;
using Brumora.Platform.Notifications;

namespace Brumora.Desktop.Services;

/// <summary>The scheduler's in-game toast (a due notification where the desktop shows none), drawn as a <see cref="ToastCard"/>.</summary>
public static class NotificationToast
{
    private static readonly ToastCard Card = new();

    // A full-screen ad keeps its close button (or countdown) in the top corner; the card settles below it.
    private static readonly float BelowAdCorner = MathF.Max(HouseAdNetwork.CloseButtonRect.yMax, HouseAdNetwork.CountdownRect.yMax) + 8;

    /// <param name="scheduler">Whose toast is drawn.</param>
    /// <param name="gui">Where it is drawn.</param>
    /// <param name="overFullScreenAd">A full-screen ad is up (its close button must stay in sight).</param>
    public static void Draw(NotificationScheduler scheduler, GuiRenderer gui, bool overFullScreenAd = false)
    {
        if (scheduler.Toast is not { } toast) return;
        var shownFor = NotificationScheduler.ToastSeconds - scheduler.ToastTimeLeft;
        if (overFullScreenAd) Card.Draw(gui, toast.Title, toast.Message, toast.Tint, toast.Icon, shownFor, scheduler.ToastTimeLeft, BelowAdCorner);
        else Card.Draw(gui, toast.Title, toast.Message, toast.Tint, toast.Icon, shownFor, scheduler.ToastTimeLeft);
    }
}
