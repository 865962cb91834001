namespace QuietFloors.Engine;

/// <summary>
/// What a scene asks of the window that shows it: another world to show (the level editor's try runs in a
/// world of its own), a fixed step for that world, and first refusal of a few editing keys.
/// </summary>
public static class WindowHooks
{
    /// <summary>The world the window shows from its next frame on; the window clears it when it switches.</summary>
    public static World? NextWorld { get; set; }

    /// <summary>Seconds per step of the shown world, stepped as often as real time allows; 0 steps once per frame by real time.</summary>
    public static float FixedStep { get; set; }

    /// <summary>
    /// Offered each key the window saw pressed ("Escape", "Delete", "Ctrl+Z", "Ctrl+Y", "Ctrl+D") before the
    /// window acts on it; true keeps the window from acting on it too.
    /// </summary>
    public static Func<string, bool>? KeyPressed { get; set; }

    /// <summary>
    /// Asked when the window is asked to close; false keeps it open (the editor first asks about unsaved
    /// changes). Null: the window closes.
    /// </summary>
    public static Func<bool>? CloseRequested { get; set; }

    /// <summary>Set by a scene to close the window after the frame (the editor's "Leave without saving").</summary>
    public static bool QuitRequested { get; set; }

    /// <summary>Whether the window fills the screen; the window follows it every frame (the game's setting and F11 set it).</summary>
    public static bool FullScreen { get; set; }

    public static void Reset()
    {
        FullScreen = false;
        CloseRequested = null;
        QuitRequested = false;
        NextWorld = null;
        FixedStep = 0;
        KeyPressed = null;
    }
}
