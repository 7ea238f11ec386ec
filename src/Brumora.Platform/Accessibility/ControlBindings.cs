namespace Brumora.Platform.Accessibility;

/// <summary>
/// The keys (or the pad's buttons) of each action, up to <see cref="Slots"/> each, by name ("Left", "A", "Space";
/// "D-pad left", "RT"). A key belongs to one action at most: given to another, it is swapped with that action's key
/// or refused with a word. Escape always goes back and F11 is always full screen; the menus' own keys (Enter, Tab,
/// Space, the arrows; a pad's A and d-pad) may steer or accelerate, which the menus never do, but never pause or
/// go back, which would act twice on a menu.
/// </summary>
public sealed class ControlBindings
{
    public const int Slots = 3;

    public const string Escape = "Escape";
    public const string FullScreenKey = "F11";

    /// <summary>The key that, while a slot waits for its key, empties the slot instead (a pad's slots too).</summary>
    public const string EmptyKey = "Backspace";

    private static readonly ControlAction[] AllActions = Enum.GetValues<ControlAction>();
    private static readonly string[] KeyboardMenuKeys = ["Enter", "Keypad Enter", "Tab", "Space", "Up", "Down", "Left", "Right"];
    private static readonly string[] PadMenuButtons = ["A", "D-pad up", "D-pad down", "D-pad left", "D-pad right"];

    private readonly string?[][] _slots;

    // Each action's keys in slot order, made again at every change, so that the input reads them each frame for free.
    private readonly string[][] _keys;

    public ControlBindings(ControlDevice device)
    {
        Device = device;
        _slots = AllActions.Select(_ => new string?[Slots]).ToArray();
        _keys = AllActions.Select(_ => Array.Empty<string>()).ToArray();
        Reset();
    }

    public ControlDevice Device { get; }

    /// <summary>Goes up at every change of a key, so that a reader can tell whether anything changed.</summary>
    public int Version { get; private set; }

    /// <summary>Every action, in the order the views list them.</summary>
    public static IReadOnlyList<ControlAction> Actions => AllActions;

    /// <summary>The keys an action has from the start.</summary>
    public static IReadOnlyList<string> Defaults(ControlDevice device, ControlAction action) => (device, action) switch
    {
        (ControlDevice.Keyboard, ControlAction.SteerLeft) => ["Left", "A"],
        (ControlDevice.Keyboard, ControlAction.SteerRight) => ["Right", "D"],
        (ControlDevice.Keyboard, ControlAction.Accelerate) => ["Space", "Up", "W"],
        (ControlDevice.Keyboard, ControlAction.Pause) => ["P"],
        (ControlDevice.Keyboard, ControlAction.Back) => [Escape],
        (ControlDevice.Pad, ControlAction.SteerLeft) => ["D-pad left"],
        (ControlDevice.Pad, ControlAction.SteerRight) => ["D-pad right"],
        (ControlDevice.Pad, ControlAction.Accelerate) => ["A", "RT"],
        (ControlDevice.Pad, ControlAction.Pause) => ["Start"],
        _ => ["B"],
    };

    /// <summary>How the views name an action.</summary>
    public static string Title(ControlAction action) => action switch
    {
        ControlAction.SteerLeft => "Steer left",
        ControlAction.SteerRight => "Steer right",
        ControlAction.Accelerate => "Accelerate",
        ControlAction.Pause => "Pause",
        _ => "Back",
    };

    /// <summary>The key in each slot of the action (null: free).</summary>
    public IReadOnlyList<string?> SlotsOf(ControlAction action) => _slots[(int)action];

    /// <summary>The action's keys, in slot order.</summary>
    public IReadOnlyList<string> KeysOf(ControlAction action) => _keys[(int)action];

    /// <summary>The action that has this key, if any (names in any case).</summary>
    public ControlAction? ActionOf(string key)
    {
        foreach (var a in AllActions)
            if (Slot(a, key) >= 0) return a;
        return null;
    }

    /// <summary>Whether the key in this slot stays where it is whatever the player does (Escape on Back).</summary>
    public bool Fixed(ControlAction action, int slot) =>
        Device == ControlDevice.Keyboard && action == ControlAction.Back && Same(_slots[(int)action][slot], Escape);

    /// <summary>Puts <paramref name="key"/> in a slot of an action; the word says what happened, or why not.</summary>
    public BindOutcome Bind(ControlAction action, int slot, string key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        var mine = _slots[(int)action];
        if (Fixed(action, slot)) return Refused("Escape always goes back: give Back another key in a free place.");
        if (Refusal(action, key) is { } why) return Refused(why);

        var own = Slot(action, key);
        if (own == slot) return new BindOutcome(false, $"{key} is {Title(action)} already.");
        if (own >= 0)
        {
            // Moved within the action: the two slots trade places.
            (mine[own], mine[slot]) = (mine[slot], mine[own]);
            Touched();
            return new BindOutcome(true, "");
        }

        var old = mine[slot];
        if (ActionOf(key) is { } other)
        {
            var theirs = _slots[(int)other];
            var at = Slot(other, key);
            if (old is null && theirs.Count(k => k is not null) == 1)
                return Refused($"{key} is {Title(other)}'s only key: give {Title(other)} another first.");
            if (old is not null && Refusal(other, old) is not null)
                return Refused($"{key} is {Title(other)}'s, and {old} cannot be {Title(other)}.");
            theirs[at] = old;
            mine[slot] = key;
            Touched();
            return new BindOutcome(true, old is null
                ? $"{key} was {Title(other)}'s."
                : $"{key} was {Title(other)}'s: {Title(other)} has {old} now.");
        }
        mine[slot] = key;
        Touched();
        return new BindOutcome(true, "");
    }

    /// <summary>Frees a slot, unless its key is fixed or is its action's only one.</summary>
    public BindOutcome Clear(ControlAction action, int slot)
    {
        var mine = _slots[(int)action];
        if (mine[slot] is not { } key) return new BindOutcome(false, "");
        if (Fixed(action, slot)) return Refused("Escape always goes back.");
        if (mine.Count(k => k is not null) == 1) return Refused($"{key} is {Title(action)}'s only key.");
        mine[slot] = null;
        Touched();
        return new BindOutcome(true, "");
    }

    /// <summary>Every action back to its keys from the start.</summary>
    public void Reset()
    {
        foreach (var a in AllActions) Set(a, Defaults(Device, a));
    }

    /// <summary>The action's keys as the settings file keeps them: names joined by ", ".</summary>
    public string Format(ControlAction action) => string.Join(", ", KeysOf(action));

    /// <summary>
    /// Takes the keys from the settings file: <paramref name="textOf"/> gives an action's text (names joined by
    /// commas), or null where the file has none. A text that does not fit (a key twice, one the action may not have,
    /// too many, none) is left out and named in the answer, one line each. Keys the file gives an action are taken
    /// from the actions it leaves at their defaults; should that leave one without a key, or two actions name one
    /// key, every action goes back to its defaults.
    /// </summary>
    public IReadOnlyList<string> Load(Func<ControlAction, string?> textOf)
    {
        var problems = new List<string>();
        var given = new Dictionary<ControlAction, string[]>();
        foreach (var action in AllActions)
        {
            if (textOf(action) is not { } text) continue;
            var keys = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var why = keys.Length is 0 or > Slots ? $"names 1 to {Slots} keys"
                : keys.Distinct(StringComparer.OrdinalIgnoreCase).Count() != keys.Length ? "names a key twice"
                : keys.Select(k => Refusal(action, k)).FirstOrDefault(r => r is not null)
                  ?? (Device == ControlDevice.Keyboard && action == ControlAction.Back && !keys.Any(k => Same(k, Escape)) ? "leaves out Escape" : null);
            if (why is null) given[action] = keys;
            else problems.Add($"{Title(action)} \"{text}\": {why}");
        }
        Reset();
        foreach (var (action, keys) in given) Set(action, keys);
        var clash = false;
        foreach (var action in AllActions)
        {
            if (given.ContainsKey(action)) continue;
            var mine = _slots[(int)action];
            for (var i = 0; i < Slots; i++)
                if (mine[i] is { } k && given.Any(g => g.Value.Any(v => Same(v, k)))) mine[i] = null;
            clash |= mine.All(k => k is null);
        }
        var all = _slots.SelectMany(static k => k).OfType<string>().ToList();
        if (clash || all.Distinct(StringComparer.OrdinalIgnoreCase).Count() != all.Count)
        {
            Reset();
            problems.Add("two actions share a key, or one is left without any: every one has its keys from the start");
        }
        else
        {
            // Keys that stay close up, so that free slots come last.
            foreach (var action in AllActions) Set(action, _slots[(int)action].OfType<string>().ToArray());
        }
        return problems;
    }

    private string? Refusal(ControlAction action, string key)
    {
        if (Device == ControlDevice.Keyboard)
        {
            if (Same(key, FullScreenKey)) return "F11 is kept for full screen.";
            if (Same(key, Escape) && action != ControlAction.Back) return "Escape always goes back.";
        }
        var menu = Device == ControlDevice.Keyboard ? KeyboardMenuKeys : PadMenuButtons;
        if (action is ControlAction.Pause or ControlAction.Back && menu.Any(m => Same(m, key)))
            return $"{key} works the menus, so it cannot {(action == ControlAction.Pause ? "pause" : "go back")}.";
        return null;
    }

    private void Set(ControlAction action, IReadOnlyList<string> keys)
    {
        var mine = _slots[(int)action];
        for (var i = 0; i < Slots; i++) mine[i] = i < keys.Count ? keys[i] : null;
        Touched();
    }

    private void Touched()
    {
        for (var a = 0; a < _slots.Length; a++) _keys[a] = _slots[a].OfType<string>().ToArray();
        Version++;
    }

    private int Slot(ControlAction action, string key) => Array.FindIndex(_slots[(int)action], k => Same(k, key));

    private static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static BindOutcome Refused(string why) => new(false, why);
}

/// <param name="Changed">The keys changed.</param>
/// <param name="Word">What to tell the player: what moved, or why nothing did; empty when there is nothing to say.</param>
public readonly record struct BindOutcome(bool Changed, string Word);
