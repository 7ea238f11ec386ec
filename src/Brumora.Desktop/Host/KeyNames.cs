using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// The names the controls' view shows and the settings file keeps for keys and pad buttons ("Left", "A", "Page Up",
/// "Keypad 4"; "D-pad left", "RT"), and the raylib codes they stand for. Keys without a name here (the system keys)
/// cannot be given to an action.
/// </summary>
public static class KeyNames
{
    private static readonly Dictionary<int, string> NamesByCode = BuildKeys();
    private static readonly Dictionary<string, int> KeyCodes = NamesByCode.ToDictionary(p => p.Value, p => p.Key, StringComparer.OrdinalIgnoreCase);

    private static readonly Dictionary<PadButton, string> PadNames = new()
    {
        [PadButton.A] = "A",
        [PadButton.B] = "B",
        [PadButton.X] = "X",
        [PadButton.Y] = "Y",
        [PadButton.LeftBumper] = "LB",
        [PadButton.RightBumper] = "RB",
        [PadButton.LeftTrigger] = "LT",
        [PadButton.RightTrigger] = "RT",
        [PadButton.Start] = "Start",
        [PadButton.Select] = "Select",
        [PadButton.DpadUp] = "D-pad up",
        [PadButton.DpadDown] = "D-pad down",
        [PadButton.DpadLeft] = "D-pad left",
        [PadButton.DpadRight] = "D-pad right",
    };

    private static readonly Dictionary<string, PadButton> PadButtons = PadNames.ToDictionary(p => p.Value, p => p.Key, StringComparer.OrdinalIgnoreCase);

    /// <summary>A key's name, or null for a key that cannot be given to an action.</summary>
    public static string? Key(int code) => NamesByCode.GetValueOrDefault(code);

    /// <summary>The code of a key's name (any case), or null.</summary>
    public static int? KeyCode(string name) => KeyCodes.TryGetValue(name, out var code) ? code : null;

    public static string Pad(PadButton button) => PadNames[button];

    public static PadButton? PadButtonNamed(string name) => PadButtons.TryGetValue(name, out var b) ? b : null;

    /// <summary>Whether the key's name is a character a text field would take (a letter, a digit, a sign, Space).</summary>
    public static bool Printable(string name) => name.Length == 1 || name is "Space" or "Comma";

    private static Dictionary<int, string> BuildKeys()
    {
        var names = new Dictionary<int, string>();
        for (var c = 'A'; c <= 'Z'; c++) names[c] = c.ToString();
        for (var d = 0; d <= 9; d++)
        {
            names[(int)KeyboardKey.Zero + d] = d.ToString(System.Globalization.CultureInfo.InvariantCulture);
            names[(int)KeyboardKey.Kp0 + d] = "Keypad " + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        for (var f = 1; f <= 12; f++) names[(int)KeyboardKey.F1 + f - 1] = "F" + f.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (KeyboardKey Key, string Name)[] others =
        [
            (KeyboardKey.Space, "Space"), (KeyboardKey.Apostrophe, "'"), (KeyboardKey.Comma, "Comma"), (KeyboardKey.Minus, "-"),
            (KeyboardKey.Period, "."), (KeyboardKey.Slash, "/"), (KeyboardKey.Semicolon, ";"), (KeyboardKey.Equal, "="),
            (KeyboardKey.LeftBracket, "["), (KeyboardKey.Backslash, "\\"), (KeyboardKey.RightBracket, "]"), (KeyboardKey.Grave, "`"),
            (KeyboardKey.Escape, "Escape"), (KeyboardKey.Enter, "Enter"), (KeyboardKey.Tab, "Tab"), (KeyboardKey.Backspace, "Backspace"),
            (KeyboardKey.Insert, "Insert"), (KeyboardKey.Delete, "Delete"), (KeyboardKey.Right, "Right"), (KeyboardKey.Left, "Left"),
            (KeyboardKey.Down, "Down"), (KeyboardKey.Up, "Up"), (KeyboardKey.PageUp, "Page Up"), (KeyboardKey.PageDown, "Page Down"),
            (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"), (KeyboardKey.KpDecimal, "Keypad ."), (KeyboardKey.KpDivide, "Keypad /"),
            (KeyboardKey.KpMultiply, "Keypad *"), (KeyboardKey.KpSubtract, "Keypad -"), (KeyboardKey.KpAdd, "Keypad +"),
            (KeyboardKey.KpEnter, "Keypad Enter"), (KeyboardKey.LeftShift, "Left Shift"), (KeyboardKey.RightShift, "Right Shift"),
            (KeyboardKey.LeftControl, "Left Ctrl"), (KeyboardKey.RightControl, "Right Ctrl"), (KeyboardKey.LeftAlt, "Left Alt"),
            (KeyboardKey.RightAlt, "Right Alt"),
        ];
        foreach (var (key, name) in others) names[(int)key] = name;
        return names;
    }
}
