using System.Numerics;
using Brumora.Desktop.Gui;
using Brumora.Game.Content.Textures;
using Brumora.Platform;
using Brumora.Platform.Gui;
using Brumora.Platform.Notifications;

namespace Brumora.Desktop.Services;

/// <summary>
/// A message card that slides down from the top of the 480 × 800 screen in the game's own look: the navy panel of
/// the default skin, a round badge in the message's tint with an icon, a bold title and the wrapped message, drawn
/// by the GUI renderer with the game's font. For reminders shown inside the game and any other note the host gives.
/// Main thread; reuses its buffers, so a frame with a card allocates nothing.
/// </summary>
public sealed class ToastCard
{
    public const float SlideSeconds = 0.3f;

    private const int Margin = 12;
    private const int Width = GuiContext.ScreenWidth - 2 * Margin;
    private const int Pad = 14;
    private const int BadgeSize = 48;
    private const int TextLeft = Pad + BadgeSize + 12;
    private const int TextWidth = Width - TextLeft - Pad;

    private static readonly Color Ink = Color.Hex(0x0D1326);

    private static readonly GuiStyle Card = new() { Name = "toast", Background = GameStyles.DefaultSkin.Box.Background };

    private static readonly GuiStyle Title = new()
    {
        Name = "toast-title", FontSize = 20, TextColor = Color.White, OutlineColor = Ink, OutlineWidth = 2f,
    };

    private static readonly GuiStyle Message = new()
    {
        Name = "toast-message", FontSize = 16, TextColor = Color.Hex(0xD2E1FF), OutlineColor = Ink, OutlineWidth = 1.5f,
        WordWrap = true,
    };

    private static readonly Texture Badge = Design("toast/badge",
        new FillEllipse(new Rect(2, 2, 44, 44), Color.White, Color.Hex(0x4A5A78), 2.5f));

    private static readonly Texture BadgeGloss = Design("toast/badge_gloss",
        new FillEllipse(new Rect(11, 5, 26, 15), new Color(1f, 1f, 1f, 0.32f)));

    private static readonly Dictionary<NotificationIcon, Texture> Icons = new()
    {
        [NotificationIcon.Message] = Design("toast/icon_message",
            new FillRect(new Rect(11, 13, 26, 18), Color.White, Color.White, 6, Ink, 2f),
            new FillPolygon([new Vector2(16, 29), new Vector2(24, 29), new Vector2(14, 37)], Color.White),
            new FillEllipse(new Rect(16, 20, 4, 4), Ink), new FillEllipse(new Rect(22, 20, 4, 4), Ink), new FillEllipse(new Rect(28, 20, 4, 4), Ink)),
        [NotificationIcon.Bell] = Design("toast/icon_bell",
            new FillEllipse(new Rect(14, 11, 20, 20), Color.White, Ink, 2f),
            new FillRect(new Rect(14, 20, 20, 10), Color.White, Color.White),
            new FillRect(new Rect(10, 29, 28, 5), Color.White, Color.White, 2.5f, Ink, 2f),
            new FillEllipse(new Rect(21, 33, 6, 6), Color.White, Ink, 1.5f)),
        [NotificationIcon.Clock] = Design("toast/icon_clock",
            new FillEllipse(new Rect(11, 11, 26, 26), Color.White, Ink, 2f),
            new StrokeLine(new Vector2(24, 24), new Vector2(24, 15), 2.5f, Ink),
            new StrokeLine(new Vector2(24, 24), new Vector2(30, 27), 2.5f, Ink)),
        [NotificationIcon.Event] = Design("toast/icon_event",
            new FillRect(new Rect(12, 13, 24, 23), Color.White, Color.White, 3, Ink, 2f),
            new FillRect(new Rect(13, 14, 22, 6), Color.Hex(0xF0524E), Color.Hex(0xC8262B), 2),
            new FillRect(new Rect(17, 24, 5, 4), Ink, Ink), new FillRect(new Rect(26, 24, 5, 4), Ink, Ink),
            new FillRect(new Rect(17, 30, 5, 4), Ink, Ink)),
        [NotificationIcon.Heart] = Design("toast/icon_heart",
            new FillEllipse(new Rect(11, 13, 14, 14), Color.White), new FillEllipse(new Rect(23, 13, 14, 14), Color.White),
            new FillPolygon([new Vector2(11.6f, 22.5f), new Vector2(36.4f, 22.5f), new Vector2(24, 36)], Color.White)),
        [NotificationIcon.Star] = Design("toast/icon_star", Star(new Vector2(24, 25), 14, 6)),
    };

    private readonly List<GuiCommand> _commands = new(8);
    private string? _measured;
    private float _measuredFontSize;
    private int _lines;

    /// <summary>
    /// Draws the card after the frame's GUI. <paramref name="shownFor"/> and <paramref name="timeLeft"/> (seconds)
    /// slide it in and out again; nothing shows when either is zero or less. <paramref name="restTop"/>: where its top
    /// edge settles (below whatever must stay in sight at the top of the screen).
    /// </summary>
    public void Draw(GuiRenderer gui, string title, string message, Color tint, NotificationIcon icon, float shownFor, float timeLeft,
        float restTop = Margin)
    {
        ArgumentNullException.ThrowIfNull(gui);
        var slide = MathF.Min(MathF.Min(shownFor, timeLeft) / SlideSeconds, 1f);
        if (slide <= 0f) return;
        if (!ReferenceEquals(_measured, message) || _measuredFontSize != Message.FontSize)
        {
            _lines = Math.Max(1, gui.LineCount(message, Message, TextWidth));
            _measured = message;
            _measuredFontSize = Message.FontSize;
        }
        var titleHeight = gui.LineHeight(Title);
        var height = MathF.Max(BadgeSize + 2 * Pad, Pad + titleHeight + 2 + _lines * gui.LineHeight(Message) + Pad);
        // Eased, so it settles softly rather than stopping dead.
        var eased = 1f - (1f - slide) * (1f - slide);
        var top = MathF.Round(restTop - (1f - eased) * (height + restTop + 8));

        _commands.Clear();
        Add(GuiCommandKind.Box, new Rect(Margin, top, Width, height), null, null, Card, Color.White);
        var badge = new Rect(Margin + Pad, top + Pad, BadgeSize, BadgeSize);
        Add(GuiCommandKind.Box, badge, Badge, null, null, new Color(tint.r, tint.g, tint.b, 1f));
        Add(GuiCommandKind.Box, badge, Icons.GetValueOrDefault(icon, Icons[NotificationIcon.Message]), null, null, Color.White);
        Add(GuiCommandKind.Box, badge, BadgeGloss, null, null, Color.White);
        Add(GuiCommandKind.Label, new Rect(Margin + TextLeft, top + Pad - 2, TextWidth, titleHeight), null, title, Title, Color.White);
        Add(GuiCommandKind.Label, new Rect(Margin + TextLeft, top + Pad + titleHeight, TextWidth, height - titleHeight - Pad), null, message, Message, Color.White);
        gui.DrawOverlay(_commands);
    }

    private void Add(GuiCommandKind kind, Rect rect, Texture? image, string? text, GuiStyle? style, Color content) =>
        _commands.Add(new GuiCommand(kind, rect, image, text, 0, false, style, Color.White, content, false, 0f));

    private static Texture Design(string name, params DesignShape[] shapes) => new(name, BadgeSize, BadgeSize, new TextureDesign(shapes));

    /// <summary>A five-pointed star as convex pieces: the inner pentagon and a triangle for each point.</summary>
    private static DesignShape[] Star(Vector2 centre, float outer, float inner)
    {
        Vector2 At(int i, float r)
        {
            var a = (-90f + 36f * i) * MathF.PI / 180f;
            return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        var shapes = new List<DesignShape> { new FillPolygon([At(1, inner), At(3, inner), At(5, inner), At(7, inner), At(9, inner)], Color.White) };
        for (var p = 0; p < 10; p += 2)
            shapes.Add(new FillPolygon([At(p - 1, inner), At(p, outer), At(p + 1, inner)], Color.White));
        return shapes.ToArray();
    }
}
