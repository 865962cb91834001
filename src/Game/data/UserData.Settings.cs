using System.Collections.ObjectModel;
using QuietFloors.Engine;

namespace QuietFloors.Game;

// The display settings and the keys of the player record.
public static partial class UserData
{
    /// <summary>The frame caps the settings offer; 0 is uncapped.</summary>
    public static readonly ReadOnlyCollection<int> FrameCaps = Array.AsReadOnly([30, 60, 0]);

    public const int DefaultFrameCap = 60;

    private static int frameCap { get => S.frameCap; set => S.frameCap = value; }
    private static int vSync { get => S.vSync; set => S.vSync = value; }

    /// <summary>Frames per second the window aims for: one of <see cref="FrameCaps"/> (0: as fast as it can). Applied at once.</summary>
    public static int FrameCap
    {
        get => frameCap;
        set
        {
            frameCap = FrameCaps.Contains(value) ? value : DefaultFrameCap;
            PlayerPrefs.SetInt("frameCap", frameCap);
            Application.TargetFrameRate = frameCap > 0 ? frameCap : -1;
        }
    }

    /// <summary>1: each frame waits for the display's refresh (the default); 0: it does not. Applied at once.</summary>
    public static int VSync
    {
        get => vSync;
        set
        {
            vSync = value != 0 ? 1 : 0;
            PlayerPrefs.SetInt("vSync", vSync);
            Application.VSync = vSync != 0;
        }
    }

    /// <summary>
    /// The keys of play (steering, walk, pause, restart). Change them through <see cref="BindKey"/> and
    /// <see cref="ResetKeys"/>, which store the table; the window reads it every frame.
    /// </summary>
    public static KeyBindings KeyBindings
    {
        get => S.keyBindings;
        set { S.keyBindings = value; PlayerPrefs.SetString("keyBindings", value.Save()); }
    }

    /// <summary>Binds <paramref name="key"/> to a slot of <paramref name="action"/> and stores the table when it changed.</summary>
    public static BindResult BindKey(KeyAction action, int slot, int key, out (KeyAction Action, int Slot)? holder)
    {
        var result = KeyBindings.Bind(action, slot, key, out holder);
        if (result == BindResult.Bound) KeyBindings = KeyBindings;
        return result;
    }

    /// <summary>Every key back to its default, stored.</summary>
    public static void ResetKeys()
    {
        KeyBindings.Reset();
        KeyBindings = KeyBindings;
    }
}
