using System.Numerics;
using Brumora.Platform.Input;

namespace Brumora.Platform.Gui;

/// <summary>
/// The immediate-mode GUI on the 480 × 800 virtual screen. Each call records a <see cref="GuiCommand"/> for the
/// host to draw and answers presses and edits from the pointer and keyboard of the current frame. A button reports a
/// press once, on release over it, when the press also began over it; the first button that claims a release wins.
/// </summary>
public sealed class GuiContext
{
    public const int ScreenWidth = 480;
    public const int ScreenHeight = 800;

    private readonly List<GuiCommand> _commands = new(64);
    private readonly InputState _input;
    private readonly Stack<Rect> _areas = new();
    private float _layoutY;
    private string? _nextControlName;
    private string? _focusRequest;
    private bool _releaseUsed;
    private bool _sliderDragging;
    private Rect _sliderDragRect;

    internal GuiContext(InputState input) => _input = input;

    public int width => ScreenWidth;
    public int height => ScreenHeight;

    /// <summary>Tint of control frames (multiplied by <see cref="color"/>).</summary>
    public Color backgroundColor { get; set; } = Color.White;

    /// <summary>Global tint of everything drawn; an alpha of zero or below draws nothing visible.</summary>
    public Color color { get; set; } = Color.White;

    public GuiSkin skin { get; set; } = new();

    /// <summary>The skin that each pass starts with.</summary>
    public GuiSkin DefaultSkin { get; set; } = new();

    /// <summary>The commands of the latest pass, in drawing order.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Name of the text field that has keyboard focus, if any.</summary>
    public string? FocusedControl { get; private set; }

    /// <summary>Whether the latest pass drew a press target under the pointer (hosts use it for the cursor).</summary>
    public bool PointerOverControl { get; private set; }

    internal void BeginPass()
    {
        _commands.Clear();
        backgroundColor = Color.White;
        color = Color.White;
        skin = DefaultSkin;
        _releaseUsed = false;
        _areas.Clear();
        PointerOverControl = false;
        if (!_input.PointerHeld) _sliderDragging = false;
    }

    /// <summary>Each script's GUI starts from white tints and the default skin, whatever the one before left set.</summary>
    internal void BeginScript()
    {
        backgroundColor = Color.White;
        color = Color.White;
        skin = DefaultSkin;
        _areas.Clear();
    }

    internal void EndPass()
    {
        if (_focusRequest is not null)
        {
            FocusedControl = _focusRequest;
            _focusRequest = null;
        }
    }

    public void Box(Rect rect, Texture? image) =>
        Record(GuiCommandKind.Box, rect, image, null, 0, false, skin.Box, false, 0);

    public void Box(Rect rect, string text, GuiStyle? style = null) =>
        Record(GuiCommandKind.Box, rect, null, text, 0, false, style ?? skin.Box, false, 0);

    public void Label(Rect rect, string text, GuiStyle? style = null) =>
        Record(GuiCommandKind.Label, rect, null, text, 0, false, style ?? skin.Label, false, 0);

    /// <summary>A label reading <paramref name="prefix"/> then <paramref name="number"/> in decimal digits.</summary>
    public void Label(Rect rect, string prefix, int number, GuiStyle? style = null) =>
        Record(GuiCommandKind.Label, rect, null, prefix, number, true, style ?? skin.Label, false, 0);

    public bool Button(Rect rect, Texture? image, GuiStyle? style = null)
    {
        var pressed = Press(rect, out var held);
        Record(GuiCommandKind.Button, rect, image, null, 0, false, style ?? EmptyFrame, held, 0);
        return pressed;
    }

    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        var pressed = Press(rect, out var held);
        Record(GuiCommandKind.Button, rect, null, text, 0, false, style ?? skin.Button, held, 0);
        return pressed;
    }

    /// <summary>Names the next control, so that it can be given keyboard focus.</summary>
    public void SetNextControlName(string name) => _nextControlName = name;

    /// <summary>Gives keyboard focus to the control of that name (from the end of this pass on).</summary>
    public void FocusControl(string name) => _focusRequest = name;

    /// <summary>An editable one-line text of at most <paramref name="maxLength"/> characters.</summary>
    public string TextField(Rect rect, string text, int maxLength, GuiStyle? style = null)
    {
        var name = _nextControlName ?? $"#field@{rect.x},{rect.y}";
        _nextControlName = null;
        text ??= "";
        if (maxLength > 0 && text.Length > maxLength) text = text[..maxLength];
        if (_input.PointerWentDown)
        {
            if (rect.Contains(_input.PointerPosition.X, _input.PointerPosition.Y)) FocusedControl = name;
            else if (FocusedControl == name) FocusedControl = null;
        }
        var focused = FocusedControl == name;
        if (focused) text = Edit(text, maxLength);
        Record(GuiCommandKind.TextField, rect, null, text, 0, false, style ?? skin.TextField, focused, 0);
        return text;
    }

    /// <summary>A horizontal slider between <paramref name="left"/> and <paramref name="right"/>.</summary>
    public float HorizontalSlider(Rect rect, float value, float left, float right)
    {
        var p = _input.PointerPosition;
        if (_input.PointerWentDown && rect.Contains(p.X, p.Y))
        {
            _sliderDragging = true;
            _sliderDragRect = rect;
        }
        if (_sliderDragging && _sliderDragRect == rect && (_input.PointerHeld || _input.PointerWentUp))
        {
            var thumb = skin.SliderThumbWidth;
            var f = Math.Clamp((p.X - rect.x - thumb / 2) / MathF.Max(1, rect.width - thumb), 0f, 1f);
            value = left + (right - left) * f;
        }
        if (_input.PointerWentUp) _sliderDragging = false;
        value = Math.Clamp(value, MathF.Min(left, right), MathF.Max(left, right));
        var fraction = right == left ? 0 : (value - left) / (right - left);
        Record(GuiCommandKind.Slider, rect, null, null, 0, false, skin.HorizontalSlider, _sliderDragging && _sliderDragRect == rect, fraction);
        return value;
    }

    /// <summary>An area in which layout controls stack in one column from the top.</summary>
    public void BeginArea(Rect rect)
    {
        _areas.Push(rect);
        _layoutY = rect.y;
    }

    public void EndArea()
    {
        if (_areas.Count > 0) _areas.Pop();
    }

    /// <summary>A text button in the current area's column, as wide as the area.</summary>
    public bool LayoutButton(string text, GuiStyle? style, float buttonHeight)
    {
        var area = _areas.Count > 0 ? _areas.Peek() : new Rect(0, 0, ScreenWidth, ScreenHeight);
        var rect = new Rect(area.x, _layoutY, area.width, buttonHeight);
        _layoutY += buttonHeight + 4;
        return Button(rect, text, style);
    }

    private static readonly GuiStyle EmptyFrame = new() { Name = "image" };

    private bool Press(Rect rect, out bool held)
    {
        var p = _input.PointerPosition;
        var over = rect.Contains(p.X, p.Y);
        if (over) PointerOverControl = true;
        var down = _input.PointerDownPosition;
        held = over && _input.PointerHeld && rect.Contains(down.X, down.Y);
        if (_releaseUsed || !_input.PointerWentUp || !over || !rect.Contains(down.X, down.Y)) return false;
        _releaseUsed = true;
        return true;
    }

    private string Edit(string text, int maxLength)
    {
        var typed = _input.TypedText;
        var keys = _input.KeysPressed;
        if (typed.Count == 0 && keys.Count == 0) return text;
        var chars = new List<char>(text);
        foreach (var key in keys)
            if (key == Key.Backspace && chars.Count > 0) chars.RemoveAt(chars.Count - 1);
        foreach (var c in typed)
            if (!char.IsControl(c) && (maxLength <= 0 || chars.Count < maxLength)) chars.Add(c);
        return new string(chars.ToArray());
    }

    private void Record(GuiCommandKind kind, Rect rect, Texture? image, string? text, int number, bool hasNumber, GuiStyle style, bool active, float value)
    {
        // An alpha at or below zero hides; two negative alphas must not multiply into a visible frame.
        var frame = (backgroundColor * color).WithAlpha(MathF.Max(backgroundColor.a, 0) * MathF.Max(color.a, 0));
        _commands.Add(new GuiCommand(kind, rect, image, text, number, hasNumber, style, frame, color, active, value));
    }

    /// <summary>The first command whose text equals <paramref name="text"/> (tests).</summary>
    public GuiCommand? FindText(string text)
    {
        foreach (var c in _commands)
            if (c.FullText == text) return c;
        return null;
    }

    /// <summary>The first command drawing this image (tests).</summary>
    public GuiCommand? FindImage(Texture image)
    {
        foreach (var c in _commands)
            if (c.Image == image) return c;
        return null;
    }

    public static Vector2 Centre(Rect r) => new(r.x + r.width / 2, r.y + r.height / 2);
}
