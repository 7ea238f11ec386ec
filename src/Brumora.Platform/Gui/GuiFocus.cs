using Brumora.Platform.Input;

namespace Brumora.Platform.Gui;

/// <summary>
/// The keyboard and pad focus of the immediate-mode GUI. Each pass registers the buttons, fields and sliders it
/// draws; at the end of the pass those the player can see (on the screen, not under a panel drawn after them) are
/// put in reading order (rows from the top, left to right), and the next frame's keys move through that order:
/// Tab and Shift+Tab in turn, the arrows to the nearest control in their direction. Until the player picks a
/// control (by keys, or by pointing at it) the focus is the first in reading order, so it follows a screen's
/// entrance. Enter, Space and a pad's confirm press the focused button through the same path as a click (Space and
/// the pad's confirm only once the focus shows).
/// </summary>
internal sealed class GuiFocus
{
    // A later boxed image at least this share of the screen, drawn over a control, hides it (a view's panel).
    private const float PanelShare = 0.4f;
    private const float SliderDivisions = 20f;

    private static readonly Comparison<Target> ByCentreY = (a, b) =>
    {
        var c = a.Centre.Y.CompareTo(b.Centre.Y);
        return c != 0 ? c : a.Command.CompareTo(b.Command);
    };

    private static readonly IComparer<Target> ByX = Comparer<Target>.Create((a, b) =>
    {
        var c = a.Rect.x.CompareTo(b.Rect.x);
        return c != 0 ? c : a.Command.CompareTo(b.Command);
    });

    private List<Target> _drawn = new(32);
    private List<Target> _order = new(32);
    private ControlId? _chosen;
    private ControlId? _press;
    private int _sliderSteps;
    private string? _forcedField;
    private string? _forcedFieldNext;
    private bool _pauseButtonShown;
    private bool _resumeShown;
    private bool _pressResume;

    internal enum Kind { Button, Field, Slider }

    internal readonly record struct ControlId(object Key, int Occurrence, Kind Kind);

    internal readonly record struct Target(ControlId Id, Rect Rect, int Command, GuiKeyRole Role)
    {
        public System.Numerics.Vector2 Centre => new(Rect.x + Rect.width / 2, Rect.y + Rect.height / 2);
    }

    /// <summary>Whether the focus is drawn: from the first navigation key on, until the pointer moves.</summary>
    public bool Shown { get; private set; }

    /// <summary>The focused control as of this pass (null when the last pass showed nothing focusable).</summary>
    public ControlId? Current { get; private set; }

    /// <summary>Controls the last pass showed, in reading order (tests).</summary>
    public IReadOnlyList<Target> Order => _order;

    /// <summary>The field that this frame's keys put the focus on, for the context to give it the typing.</summary>
    public string? FieldFocusedByKeys { get; private set; }

    /// <summary>This frame's keys moved the focus.</summary>
    public bool MovedByKeys { get; private set; }

    /// <summary>The field a script holds the focus on (a dialog's), as of the last pass.</summary>
    public string? ForcedField => _forcedField;

    /// <summary>After the input is sampled: the pause key while the race's pause button shows becomes the back key.</summary>
    /// <param name="input">This frame's sampled input, whose pause key it may turn into the back key.</param>
    /// <param name="windowActive">The engine's window activity: a race paused by a window gone away shows its focus.</param>
    public void ResolvePause(InputState input, bool windowActive)
    {
        _pressResume = false;
        if (input.PauseKeyDown && _pauseButtonShown) input.SetBackKeyDown();
        else if (input.PauseKeyDown && _resumeShown) _pressResume = true;
        // A pause by a lost window or by a pad gone opens the pause screen with its focus shown, and so does the pause
        // key on it; a click on pause does not. Elsewhere the pause key is just a letter (a "p" typed into a name).
        if ((input.PauseKeyDown && _resumeShown) || (_pauseButtonShown && (input.PauseRequested || !windowActive))) Shown = true;
        // The back key (the pause key in a race became it above) is the keyboard's or the pad's: whatever it opens or
        // returns to (the pause screen, the "Quit?" dialog, the view before) shows where the focus is, as a navigation
        // key would.
        if (input.BackKeyDown) Shown = true;
    }

    /// <summary>
    /// Before a pass: moves the focus by this frame's keys over the last pass's order and picks the button to
    /// press. <paramref name="editing"/> names the field that takes the typing (it keeps Space and Left/Right).
    /// </summary>
    public void BeginPass(InputState input, string? editing)
    {
        _drawn.Clear();
        _press = null;
        _sliderSteps = 0;
        FieldFocusedByKeys = null;
        MovedByKeys = false;
        _forcedField = _forcedFieldNext;
        _forcedFieldNext = null;
        if (input.PointerMoved) Shown = false;
        Current = Resolve();

        foreach (var press in input.KeyPresses)
        {
            if (_order.Count == 0) break;
            switch (press.Key)
            {
                case Key.Tab: Navigate(() => Step(+1)); break;
                case Key.BackTab: Navigate(() => Step(-1)); break;
                case Key.Up: Navigate(() => Nearest(0, -1)); break;
                case Key.Down: Navigate(() => Nearest(0, +1)); break;
                case Key.Left or Key.Right:
                    var dx = press.Key == Key.Left ? -1 : +1;
                    if (editing is not null) break;
                    if (Current is { Kind: Kind.Slider })
                    {
                        Shown = true;
                        _sliderSteps += dx;
                    }
                    else Navigate(() => Nearest(dx, 0));
                    break;
                // Space and a pad's A are also the race's throttle: they press only a focus the player can see,
                // so that a tap meant for the bike does not leave the screen that a crash brought up.
                case Key.Enter:
                    Confirm();
                    break;
                case Key.Accept:
                    if (Shown) Confirm();
                    break;
                case Key.Space:
                    if (Shown && editing is null && Current is { Kind: Kind.Button } c) _press = c;
                    break;
            }
        }
    }

    // The first press of a navigation key shows where the focus is; later ones move it.
    private void Navigate(Func<ControlId?> move)
    {
        if (!Shown)
        {
            Shown = true;
            if (Current is { Kind: Kind.Field } field) Choose(field);   // a field seen with the focus takes the typing
            else MovedByKeys = true;   // the ring rests on a button: a field still being typed in lets go
            return;
        }
        if (move() is { } next) Choose(next);
    }

    private void Confirm()
    {
        if (Current is not { } c) return;
        if (c.Kind == Kind.Button) _press = c;
        else if (c.Kind == Kind.Field && _forcedField is { } forced && Equals(c.Key, forced))
            _press = NextButtonAfter(c);   // a dialog's field: Enter confirms the dialog
        else
        {
            Shown = true;
            if (Step(+1) is { } next) Choose(next);
        }
    }

    private void Choose(ControlId id)
    {
        _chosen = id;
        Current = id;
        MovedByKeys = true;
        if (id.Kind == Kind.Field) FieldFocusedByKeys = (string)id.Key;
    }

    private ControlId? Resolve()
    {
        if (_order.Count == 0) return null;
        if (_chosen is { } chosen)
        {
            foreach (var t in _order)
                if (t.Id == chosen) return chosen;
            _chosen = null;   // gone with its screen: back to the first control
        }
        return _order[0].Id;
    }

    private int IndexOf(ControlId? id)
    {
        for (var i = 0; i < _order.Count; i++)
            if (_order[i].Id == id) return i;
        return -1;
    }

    private ControlId? Step(int by)
    {
        var i = IndexOf(Current);
        var n = _order.Count;
        return _order[i < 0 ? (by > 0 ? 0 : n - 1) : ((i + by) % n + n) % n].Id;
    }

    private ControlId? NextButtonAfter(ControlId field)
    {
        var i = IndexOf(field);
        for (var k = 1; k < _order.Count; k++)
        {
            var t = _order[(i + k) % _order.Count];
            if (t.Id.Kind == Kind.Button) return t.Id;
        }
        return null;
    }

    // The nearest control whose centre lies in the direction, a sideways offset counting twice; one within 45
    // degrees of the direction goes before any other.
    private ControlId? Nearest(int dx, int dy)
    {
        var i = IndexOf(Current);
        if (i < 0) return Step(+1);
        var from = _order[i].Centre;
        ControlId? best = null;
        var bestScore = float.MaxValue;
        foreach (var t in _order)
        {
            if (t.Id == _order[i].Id) continue;
            var d = t.Centre - from;
            var along = dx != 0 ? d.X * dx : d.Y * dy;
            var across = MathF.Abs(dx != 0 ? d.Y : d.X);
            if (along < 1f) continue;
            var score = along + 2f * across + (across > along ? 1e6f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = t.Id;
            }
        }
        return best;
    }

    /// <summary>A control of this pass; true when the keys press it now. <paramref name="focused"/>: it has the shown focus.</summary>
    public bool Register(object key, Kind kind, Rect rect, int command, GuiKeyRole role, out bool focused)
    {
        var occurrence = 0;
        foreach (var t in _drawn)
            if (t.Id.Kind == kind && Equals(t.Id.Key, key)) occurrence++;
        var id = new ControlId(key, occurrence, kind);
        _drawn.Add(new Target(id, rect, command, role));
        focused = Shown && Current == id && role != GuiKeyRole.PauseButton;
        if (role == GuiKeyRole.Resume && _pressResume)
        {
            _pressResume = false;
            return true;
        }
        if (_press != id) return false;
        _press = null;
        return true;
    }

    /// <summary>The pointer moved onto this control: it becomes the focus (the ring stays hidden while the mouse is used).</summary>
    public void PointedAt(Kind kind, object key)
    {
        for (var i = _drawn.Count - 1; i >= 0; i--)
            if (_drawn[i].Id.Kind == kind && Equals(_drawn[i].Id.Key, key))
            {
                if (_drawn[i].Role != GuiKeyRole.PauseButton) _chosen = _drawn[i].Id;
                return;
            }
    }

    /// <summary>Steps the focused slider was moved by the keys in this pass (-n..n), when it is this one.</summary>
    public int SliderSteps(int command) =>
        _drawn.Count > 0 && _drawn[^1].Command == command && Current == _drawn[^1].Id ? _sliderSteps : 0;

    public static float SliderStep(float left, float right) => (right - left) / SliderDivisions;

    /// <summary>A script keeps the focus on this field in this pass (a dialog's field).</summary>
    public void Forced(string field) => _forcedFieldNext = field;

    /// <summary>After a pass: which controls can be seen, in reading order, for the next frame's keys.</summary>
    public void EndPass(IReadOnlyList<GuiCommand> commands)
    {
        _pauseButtonShown = _resumeShown = false;
        (_order, _drawn) = (_drawn, _order);
        _drawn.Clear();
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            var t = _order[i];
            if (t.Role == GuiKeyRole.PauseButton) _pauseButtonShown = true;
            if (t.Role == GuiKeyRole.Resume) _resumeShown = true;
            if (t.Role == GuiKeyRole.PauseButton || !OnScreen(t.Rect) || Covered(t, commands)) _order.RemoveAt(i);
        }
        _order.Sort(ByCentreY);
        // Rows: a control whose centre lies within the height of a row's first control joins that row.
        for (var start = 0; start < _order.Count;)
        {
            var first = _order[start].Rect;
            var end = start + 1;
            while (end < _order.Count && _order[end].Centre.Y < first.yMax) end++;
            _order.Sort(start, end - start, ByX);
            start = end;
        }
        Current = Resolve();
        // A screen with nothing to focus (a running race) puts the ring away; the next screen starts without it.
        if (_order.Count == 0) Shown = false;
    }

    /// <summary>Whether the field was seen whole in the last pass (only such a field takes the typing).</summary>
    public bool Visible(string field)
    {
        foreach (var t in _order)
            if (t.Id.Kind == Kind.Field && Equals(t.Id.Key, field)) return true;
        return false;
    }

    private static bool OnScreen(Rect r)
    {
        var cx = r.x + r.width / 2;
        var cy = r.y + r.height / 2;
        return cx >= 0 && cx < GuiContext.ScreenWidth && cy >= 0 && cy < GuiContext.ScreenHeight;
    }

    private static bool Covered(in Target t, IReadOnlyList<GuiCommand> commands)
    {
        const float screen = GuiContext.ScreenWidth * GuiContext.ScreenHeight;
        for (var i = t.Command + 1; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind != GuiCommandKind.Box || c.Image is null || c.ContentTint.a < 0.5f) continue;
            var r = c.Rect;
            if (r.width * r.height < PanelShare * screen) continue;
            if (r.x <= t.Rect.x && r.y <= t.Rect.y && r.xMax >= t.Rect.xMax && r.yMax >= t.Rect.yMax) return true;
        }
        return false;
    }
}
