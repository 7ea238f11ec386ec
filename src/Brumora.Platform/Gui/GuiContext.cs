using System.Numerics;
using Brumora.Platform.Input;

namespace Brumora.Platform.Gui;

/// <summary>
/// The immediate-mode GUI on the 480 × 800 virtual screen. Each call records a <see cref="GuiCommand"/> for the
/// host to draw and answers presses and edits from the pointer and keyboard of the current frame. A button reports a
/// press once, on release over it, when the press also began over it; the first button that claims a release wins.
/// The keyboard and pads reach the same presses through the focus (<see cref="GuiFocus"/>): a key press of a focused
/// button returns true from the same call that a click would. Only a text field that the last pass showed (drawn,
/// and not under a later panel) takes the typing.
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
    private readonly GuiFocus _focus = new();
    private readonly TextEditor _editor = new();
    private readonly List<string> _fieldsDrawn = new(4);
    private bool _selectAllOnEdit;
    private string? _editing;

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

    /// <summary>Whether the keyboard focus is drawn (from the first navigation key until the pointer moves).</summary>
    public bool FocusShown => _focus.Shown;

    /// <summary>The controls of the last pass that keys can reach, in reading order: their rectangles (tests).</summary>
    public IEnumerable<Rect> FocusOrder => _focus.Order.Select(t => t.Rect);

    /// <summary>The rectangle of the control that has the keyboard focus as of the latest pass, if any (tests).</summary>
    public Rect? FocusedRect
    {
        get
        {
            foreach (var t in _focus.Order)
                if (t.Id == _focus.Current) return t.Rect;
            return null;
        }
    }

    /// <summary>Whether the latest pass drew a press target under the pointer (hosts use it for the cursor).</summary>
    public bool PointerOverControl { get; private set; }

    /// <summary>Right after the input is sampled: the pause key acts on the race (see <see cref="GuiKeyRole"/>).</summary>
    internal void ResolvePauseKey(bool windowActive) => _focus.ResolvePause(_input, windowActive);

    internal void BeginPass()
    {
        _editing = FocusedControl is { } f && _focus.Visible(f) ? f : null;
        _focus.BeginPass(_input, _editing);
        if (_focus.FieldFocusedByKeys is { } field)
        {
            // Reached by keys, its text comes selected; one already being typed in keeps its caret.
            if (FocusedControl != field) Focus(field, selectAll: true);
            _editing = field;
        }
        // The keys moved on from the field: it keeps this frame's typing, which came first, and then lets go.
        _leaveField = _focus.FieldFocusedByKeys is null && _focus.MovedByKeys && FocusedControl is not null && FocusedControl != _focus.ForcedField;
        _fieldsDrawn.Clear();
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
            _focus.Forced(_focusRequest);
            if (FocusedControl != _focusRequest) Focus(_focusRequest, selectAll: true);
            _focusRequest = null;
        }
        // A field that this pass did not draw loses the typing: nothing may go into what the player cannot see.
        if (_leaveField || (FocusedControl is not null && !_fieldsDrawn.Contains(FocusedControl))) FocusedControl = null;
        _focus.EndPass(_commands);
    }

    private void Focus(string field, bool selectAll)
    {
        FocusedControl = field;
        _selectAllOnEdit = selectAll;
        _editor.PlaceAtEnd("");
        _placeAtEnd = !selectAll;
    }

    private bool _placeAtEnd;
    private bool _leaveField;

    public void Box(Rect rect, Texture? image) =>
        Record(GuiCommandKind.Box, rect, image, null, 0, false, skin.Box, false, 0);

    public void Box(Rect rect, string text, GuiStyle? style = null) =>
        Record(GuiCommandKind.Box, rect, null, text, 0, false, style ?? skin.Box, false, 0);

    public void Label(Rect rect, string text, GuiStyle? style = null) =>
        Record(GuiCommandKind.Label, rect, null, text, 0, false, style ?? skin.Label, false, 0);

    /// <summary>A label reading <paramref name="prefix"/> then <paramref name="number"/> in decimal digits.</summary>
    public void Label(Rect rect, string prefix, int number, GuiStyle? style = null) =>
        Record(GuiCommandKind.Label, rect, null, prefix, number, true, style ?? skin.Label, false, 0);

    public bool Button(Rect rect, Texture? image, GuiStyle? style = null) =>
        FocusableButton(rect, image, null, style ?? EmptyFrame);

    public bool Button(Rect rect, string text, GuiStyle? style = null) =>
        FocusableButton(rect, null, text, style ?? skin.Button);

    private bool FocusableButton(Rect rect, Texture? image, string? text, GuiStyle style)
    {
        var pressed = Press(rect, out var held, out var over);
        // A named button keeps its focus when its caption changes (a choice that reads its value).
        object key = (object?)_nextControlName ?? (object?)image ?? text ?? "";
        _nextControlName = null;
        var keyed = _focus.Register(key, GuiFocus.Kind.Button, rect, _commands.Count, image?.KeyRole ?? GuiKeyRole.None, out var focused);
        if (over && _input.PointerMoved) _focus.PointedAt(GuiFocus.Kind.Button, key);
        var flags = (focused ? GuiCommandFlags.Focused : 0) | (over && !held ? GuiCommandFlags.Hovered : 0);
        Record(GuiCommandKind.Button, rect, image, text, 0, false, style, held, 0, flags);
        return pressed || keyed;
    }

    /// <summary>
    /// A click on an area that is no control (an ad's picture): true once, on release over it when the press also
    /// began over it, unless a control before it took that release. Draws nothing and takes no keyboard focus.
    /// </summary>
    public bool Clicked(Rect rect) => Press(rect, out _, out _);

    /// <summary>Names the next control: a field, so that it can be given keyboard focus; a button, so that it stays the focus whatever its caption.</summary>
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
        _fieldsDrawn.Add(name);
        _focus.Register(name, GuiFocus.Kind.Field, rect, _commands.Count, GuiKeyRole.None, out var ringed);
        if (_input.PointerWentDown)
        {
            if (rect.Contains(_input.PointerPosition.X, _input.PointerPosition.Y))
            {
                if (FocusedControl != name) Focus(name, selectAll: false);
                // After the field is registered, so that the keys' focus is this field and a key shows its ring here.
                _focus.PointedAt(GuiFocus.Kind.Field, name);
            }
            else if (FocusedControl == name) FocusedControl = null;
        }
        var focused = FocusedControl == name;
        var editing = focused && _editing == name;
        int caret = -1, selection = -1;
        if (editing)
        {
            if (_selectAllOnEdit) _editor.SelectAll(text);
            else if (_placeAtEnd) _editor.PlaceAtEnd(text);
            _selectAllOnEdit = _placeAtEnd = false;
            text = _editor.Edit(text, maxLength, _input.TypedText, _input.KeyPresses);
            caret = _editor.Caret;
            selection = _editor.Anchor;
        }
        Record(GuiCommandKind.TextField, rect, null, text, 0, false, style ?? skin.TextField, editing, 0,
            ringed ? GuiCommandFlags.Focused : 0, caret, selection);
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
        _focus.Register(SliderKey, GuiFocus.Kind.Slider, rect, _commands.Count, GuiKeyRole.None, out var ringed);
        value += _focus.SliderSteps(_commands.Count) * GuiFocus.SliderStep(left, right);
        value = Math.Clamp(value, MathF.Min(left, right), MathF.Max(left, right));
        var fraction = right == left ? 0 : (value - left) / (right - left);
        Record(GuiCommandKind.Slider, rect, null, null, 0, false, skin.HorizontalSlider, _sliderDragging && _sliderDragRect == rect, fraction,
            ringed ? GuiCommandFlags.Focused : 0);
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

    /// <summary>Where the latest layout control was placed, so that a script can draw beside or over it.</summary>
    public Rect LastLayoutRect { get; private set; }

    /// <summary>A text button in the current area's column, as wide as the area.</summary>
    public bool LayoutButton(string text, GuiStyle? style, float buttonHeight)
    {
        var area = _areas.Count > 0 ? _areas.Peek() : new Rect(0, 0, ScreenWidth, ScreenHeight);
        var rect = new Rect(area.x, _layoutY, area.width, buttonHeight);
        LastLayoutRect = rect;
        _layoutY += buttonHeight + 4;
        return Button(rect, text, style);
    }

    private static readonly GuiStyle EmptyFrame = new() { Name = "image" };
    private const string SliderKey = "#slider";

    private bool Press(Rect rect, out bool held, out bool over)
    {
        var p = _input.PointerPosition;
        over = rect.Contains(p.X, p.Y);
        if (over) PointerOverControl = true;
        var down = _input.PointerDownPosition;
        held = over && _input.PointerHeld && rect.Contains(down.X, down.Y);
        if (_releaseUsed || !_input.PointerWentUp || !over || !rect.Contains(down.X, down.Y)) return false;
        _releaseUsed = true;
        return true;
    }

    private void Record(GuiCommandKind kind, Rect rect, Texture? image, string? text, int number, bool hasNumber, GuiStyle style, bool active, float value,
        GuiCommandFlags flags = GuiCommandFlags.None, int caret = -1, int selectionStart = -1)
    {
        // An alpha at or below zero hides; two negative alphas must not multiply into a visible frame.
        var frame = (backgroundColor * color).WithAlpha(MathF.Max(backgroundColor.a, 0) * MathF.Max(color.a, 0));
        _commands.Add(new GuiCommand(kind, rect, image, text, number, hasNumber, style, frame, color, active, value, flags, caret, selectionStart));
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
