using System.Numerics;
using Brumora.Platform.Notifications;
using Raylib_cs;

namespace Brumora.Desktop.Services;

/// <summary>
/// Draws the scheduler's in-game toast at the top of the 480 x 800 screen: a dark rounded card that slides down,
/// a round badge in the notification's tint with a letter for its icon, the title and the wrapped message.
/// </summary>
public static class NotificationToast
{
    private const int Margin = 12;
    private const int CardWidth = 480 - 2 * Margin;
    private const float SlideSeconds = 0.3f;
    private const int TitleSize = 20;
    private const int MessageSize = 16;

    private static readonly List<string> Lines = new();
    private static ScheduledNotification? s_wrappedFor;

    public static void Draw(NotificationScheduler scheduler)
    {
        if (scheduler.Toast is not { } toast) return;
        var font = Raylib.GetFontDefault();
        if (!ReferenceEquals(s_wrappedFor, toast))
        {
            Wrap(font, toast.Message, CardWidth - 86);
            s_wrappedFor = toast;
        }
        var height = 44 + Lines.Count * (MessageSize + 4) + 10;
        var shownFor = NotificationScheduler.ToastSeconds - scheduler.ToastTimeLeft;
        var slide = MathF.Min(MathF.Min(shownFor, scheduler.ToastTimeLeft) / SlideSeconds, 1f);
        var top = Margin - (1f - slide) * (height + Margin);

        var card = new Rectangle(Margin, top, CardWidth, height);
        Raylib.DrawRectangleRounded(new Rectangle(card.X, card.Y + 3, card.Width, card.Height), 0.25f, 8, new Color(0, 0, 0, 90));
        Raylib.DrawRectangleRounded(card, 0.25f, 8, new Color(12, 20, 46, 235));
        Raylib.DrawRectangleRoundedLinesEx(card, 0.25f, 8, 2f, new Color(120, 170, 255, 200));

        var tint = new Color(To8(toast.Tint.r), To8(toast.Tint.g), To8(toast.Tint.b), (byte)255);
        var badge = new Vector2(card.X + 34, card.Y + 34);
        Raylib.DrawCircleV(badge, 20, tint);
        var letter = IconLetter(toast.Icon);
        var size = Raylib.MeasureTextEx(font, letter, 24, 2);
        Raylib.DrawTextEx(font, letter, badge - size / 2, 24, 2, Color.White);

        var x = card.X + 66;
        Raylib.DrawTextEx(font, toast.Title, new Vector2(x, card.Y + 14), TitleSize, 2, Color.White);
        var y = card.Y + 44;
        foreach (var line in Lines)
        {
            Raylib.DrawTextEx(font, line, new Vector2(x, y), MessageSize, 1.5f, new Color(210, 225, 255, 255));
            y += MessageSize + 4;
        }
    }

    private static string IconLetter(NotificationIcon icon) => icon switch
    {
        NotificationIcon.Bell => "!",
        NotificationIcon.Clock => "@",
        NotificationIcon.Event => "#",
        NotificationIcon.Heart => "<3",
        NotificationIcon.Star => "*",
        _ => "M",
    };

    private static byte To8(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);

    // Greedy word wrap; a word longer than the line (an address) is broken where it must be.
    private static void Wrap(Font font, string text, float width)
    {
        Lines.Clear();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Raylib.MeasureTextEx(font, candidate, MessageSize, 1.5f).X <= width)
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0) Lines.Add(line);
            line = word;
            while (line.Length > 1 && Raylib.MeasureTextEx(font, line, MessageSize, 1.5f).X > width)
            {
                var cut = line.Length - 1;
                while (cut > 1 && Raylib.MeasureTextEx(font, line[..cut], MessageSize, 1.5f).X > width) cut--;
                Lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) Lines.Add(line);
    }
}
