using System.Text;
using Brumora.Platform.Input;

namespace Brumora.Platform.Gui;

/// <summary>
/// The caret and selection of the one text field being edited, and the edits of a frame applied in the order
/// they were typed: characters replace the selection or go in at the caret, Backspace and Delete take the selection
/// or one character, Left/Right/Home/End move the caret, select-all selects everything. Control characters are
/// dropped and the text never grows past the field's maximum; a pair of UTF-16 halves is never split.
/// </summary>
internal sealed class TextEditor
{
    private readonly StringBuilder _text = new(64);

    /// <summary>Caret index, and the selection's other end (equal to the caret when nothing is selected).</summary>
    public int Caret { get; private set; }

    public int Anchor { get; private set; }

    public bool HasSelection => Anchor != Caret;

    /// <summary>The caret at the end of <paramref name="text"/>, nothing selected.</summary>
    public void PlaceAtEnd(string text) => Caret = Anchor = text.Length;

    public void SelectAll(string text)
    {
        Anchor = 0;
        Caret = text.Length;
    }

    /// <summary>Applies the frame's typing and keys to <paramref name="text"/>; returns it unchanged when nothing applies.</summary>
    public string Edit(string text, int maxLength, IReadOnlyList<char> typed, IReadOnlyList<KeyPress> keys)
    {
        Clamp(text.Length);
        if (typed.Count == 0 && keys.Count == 0) return text;
        _text.Clear().Append(text);
        var next = 0;
        foreach (var press in keys)
        {
            var before = Math.Min(press.TypedBefore, typed.Count);
            for (; next < before; next++) Insert(typed, next, maxLength);
            Apply(press.Key);
        }
        for (; next < typed.Count; next++) Insert(typed, next, maxLength);
        return _text.Length == text.Length && _text.Equals(text) ? text : _text.ToString();
    }

    private void Insert(IReadOnlyList<char> typed, int i, int maxLength)
    {
        var c = typed[i];
        if (char.IsControl(c) || char.IsLowSurrogate(c)) return;   // a low half goes in with its high half
        var pair = char.IsHighSurrogate(c);
        if (pair && (i + 1 >= typed.Count || !char.IsLowSurrogate(typed[i + 1]))) return;
        DeleteSelection();
        var size = pair ? 2 : 1;
        if (maxLength > 0 && _text.Length + size > maxLength) return;
        _text.Insert(Caret, c);
        if (pair) _text.Insert(Caret + 1, typed[i + 1]);
        Caret += size;
        Anchor = Caret;
    }

    private void Apply(Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                if (!DeleteSelection() && Caret > 0)
                {
                    var from = StepBack(Caret);
                    _text.Remove(from, Caret - from);
                    Caret = Anchor = from;
                }
                break;
            case Key.Delete:
                if (!DeleteSelection() && Caret < _text.Length)
                    _text.Remove(Caret, StepForward(Caret) - Caret);
                break;
            case Key.Left:
                Caret = Anchor = HasSelection ? Math.Min(Caret, Anchor) : StepBack(Caret);
                break;
            case Key.Right:
                Caret = Anchor = HasSelection ? Math.Max(Caret, Anchor) : StepForward(Caret);
                break;
            case Key.Home:
                Caret = Anchor = 0;
                break;
            case Key.End:
                Caret = Anchor = _text.Length;
                break;
            case Key.SelectAll:
                Anchor = 0;
                Caret = _text.Length;
                break;
        }
    }

    private bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var from = Math.Min(Caret, Anchor);
        _text.Remove(from, Math.Abs(Caret - Anchor));
        Caret = Anchor = from;
        return true;
    }

    private int StepBack(int i) =>
        i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private int StepForward(int i) =>
        i >= _text.Length ? _text.Length
        : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private void Clamp(int length)
    {
        Caret = Math.Clamp(Caret, 0, length);
        Anchor = Math.Clamp(Anchor, 0, length);
    }
}
