namespace Brumora.Platform.Accessibility;

/// <summary>
/// Waiting for the key (or the pad button) that the player gives an action: the controls' view starts it, the host
/// offers it the next key or button pressed, and the view shows the word that came of it. Escape calls the wait off
/// (it always goes back, so it cannot be what the player gives), and so does the view after a while; Backspace empties
/// the slot (unless it holds its action's only key, or Escape on Back).
/// </summary>
public sealed class ControlCapture
{
    private readonly AccessibilityOptions _options;

    internal ControlCapture(AccessibilityOptions options) => _options = options;

    /// <summary>The device the wait is for; null while nothing waits.</summary>
    public ControlDevice? Device { get; private set; }

    public ControlAction Action { get; private set; }

    public int Slot { get; private set; }

    /// <summary>When the wait began, in the caller's seconds.</summary>
    public float Since { get; private set; }

    public bool Listening => Device is not null;

    /// <summary>What came of the last wait: what moved, why nothing did, or nothing to say.</summary>
    public string Word { get; private set; } = "";

    /// <summary>The last wait changed a key.</summary>
    public bool Changed { get; private set; }

    public void Listen(ControlDevice device, ControlAction action, int slot, float now)
    {
        Device = device;
        Action = action;
        Slot = slot;
        Since = now;
        Word = "";
        Changed = false;
    }

    public void Cancel(string word = "")
    {
        Device = null;
        Word = word;
        Changed = false;
    }

    /// <summary>The host's offer of a key pressed (by its name); true when the wait took it, so it does nothing else.</summary>
    public bool Offer(ControlDevice device, string name)
    {
        if (Device is not { } waiting) return false;
        if (device == ControlDevice.Keyboard && string.Equals(name, ControlBindings.Escape, StringComparison.OrdinalIgnoreCase))
        {
            Cancel("Nothing changed.");
            return true;
        }
        if (device == ControlDevice.Keyboard && string.Equals(name, ControlBindings.EmptyKey, StringComparison.OrdinalIgnoreCase))
        {
            var emptied = _options.Bindings(waiting).Clear(Action, Slot);
            Device = null;
            Changed = emptied.Changed;
            Word = emptied.Changed ? "Emptied." : emptied.Word.Length > 0 ? emptied.Word : "Nothing changed.";
            return true;
        }
        if (device != waiting) return false;
        var outcome = _options.Bindings(waiting).Bind(Action, Slot, name);
        Device = null;
        Word = outcome.Word;
        Changed = outcome.Changed;
        return true;
    }
}
