using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A key slot of the settings screen waiting for its new key ("press a key"). While one waits, the window hands
/// it the next key pressed instead of acting on it; Esc cancels. The outcome is kept as a line for the screen.
/// </summary>
public static class KeyCapture
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public (KeyAction Action, int Slot)? Waiting;
        public string Message = "";
        public bool Refused;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    /// <summary>The slot waiting for a key, if any.</summary>
    public static (KeyAction Action, int Slot)? Waiting => S.Waiting;

    public static bool Active => S.Waiting is not null;

    /// <summary>What the screen says about the keys: the slot waiting, the key just set, or why a key was refused.</summary>
    public static string Message => S.Message;

    /// <summary>True when <see cref="Message"/> tells of a refusal (shown as a warning).</summary>
    public static bool Refused => S.Refused;

    /// <summary>Waits for a key for <paramref name="slot"/> of <paramref name="action"/> (the one waiting before gives up).</summary>
    public static void Begin(KeyAction action, int slot)
    {
        S.Waiting = (action, slot);
        Say($"Press a key for {KeyBindings.Caption(action)} (Esc cancels)", refused: false);
    }

    /// <summary>Stops waiting without a change.</summary>
    public static void Cancel()
    {
        if (S.Waiting is null) return;
        S.Waiting = null;
        Say("", refused: false);
    }

    /// <summary>
    /// The key pressed while a slot waits: bound and stored, or refused with the reason. Either way the slot
    /// stops waiting.
    /// </summary>
    public static BindResult Press(int key)
    {
        if (S.Waiting is not { } w) return BindResult.Unchanged;
        if (key == KeyNames.Escape)
        {
            Cancel();
            return BindResult.Unchanged;
        }
        S.Waiting = null;
        var result = UserData.BindKey(w.Action, w.Slot, key, out var holder);
        string name = KeyNames.Display(key);
        switch (result)
        {
            case BindResult.Bound:
            case BindResult.Unchanged:
                Say($"{KeyBindings.Caption(w.Action)}: {name}", refused: false);
                break;
            case BindResult.Conflict:
                Say($"{name} is already bound to {KeyBindings.Caption(holder!.Value.Action)}", refused: true);
                break;
            case BindResult.Reserved:
                Say(key == KeyNames.F11 ? "F11 is kept for full screen" : $"{name} is kept for the menus", refused: true);
                break;
            default:
                Say("That key cannot be bound", refused: true);
                break;
        }
        return result;
    }

    /// <summary>Every key back to its default.</summary>
    public static void ResetToDefaults()
    {
        S.Waiting = null;
        UserData.ResetKeys();
        Say("Keys reset to the defaults", refused: false);
    }

    /// <summary>Clears the line and any waiting slot (the settings panel closed).</summary>
    public static void Clear()
    {
        S.Waiting = null;
        Say("", refused: false);
    }

    private static void Say(string message, bool refused)
    {
        S.Message = message;
        S.Refused = refused;
    }
}
