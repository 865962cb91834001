namespace QuietFloors.Engine;

/// <summary>Keys the game asks about by name.</summary>
public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// The keyboard as the game reads it: the host reports, before each frame, which keys went down during it
/// and which are held; tests do the same.
/// </summary>
public static class Input
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public HashSet<KeyCode> Down = new();
        public HashSet<KeyCode> Held = new();
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static HashSet<KeyCode> Down => S.Down;
    private static HashSet<KeyCode> Held => S.Held;

    /// <summary>True during the frame in which the key was pressed.</summary>
    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => Held.Contains(key) || Down.Contains(key);

    /// <summary>Sets the key state for the frame that is about to run.</summary>
    public static void SetFrameKeys(IEnumerable<KeyCode> pressedThisFrame, IEnumerable<KeyCode> held)
    {
        Down.Clear();
        Down.UnionWith(pressedThisFrame);
        Held.Clear();
        Held.UnionWith(held);
    }

    public static void Clear()
    {
        Down.Clear();
        Held.Clear();
    }
}
