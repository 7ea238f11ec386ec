using Brumora.Platform.Gui;

namespace Brumora.Desktop.Gui;

/// <summary>
/// The GUI commands last drawn, to tell whether a new frame's would draw the same picture: the same commands in the
/// same order, no focus mark (it breathes with the clock) and, where a field takes the typing, its caret in the
/// same blink phase. Kept without allocating once the list has grown.
/// </summary>
public sealed class GuiFrameMemory
{
    private GuiCommand[] _last = new GuiCommand[64];
    private int _count = -1;
    private bool _caretOn;

    public bool Same(IReadOnlyList<GuiCommand> commands, bool caretOn)
    {
        if (commands.Count != _count) return false;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Focused && !c.Invisible) return false;
            if (c.Kind == GuiCommandKind.TextField && c.Active && caretOn != _caretOn) return false;
            if (c != _last[i]) return false;
        }
        return true;
    }

    public void Remember(IReadOnlyList<GuiCommand> commands, bool caretOn)
    {
        if (_last.Length < commands.Count) Array.Resize(ref _last, Math.Max(commands.Count, _last.Length * 2));
        for (var i = 0; i < commands.Count; i++) _last[i] = commands[i];
        Array.Clear(_last, commands.Count, Math.Max(0, _count - commands.Count));   // let go of textures and texts no longer shown
        _count = commands.Count;
        _caretOn = caretOn;
    }
}
