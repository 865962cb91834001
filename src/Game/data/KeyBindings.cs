using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;

namespace QuietFloors.Game;

/// <summary>What a bound key does in play.</summary>
public enum KeyAction { Up, Down, Left, Right, Walk, Pause, Restart }

/// <summary>Why a key was or was not bound.</summary>
public enum BindResult
{
    Bound,
    /// <summary>The slot already held that key.</summary>
    Unchanged,
    /// <summary>Another slot holds the key; nothing changed.</summary>
    Conflict,
    /// <summary>The key keeps a fixed job (Esc backs out, F11 switches full screen).</summary>
    Reserved,
    /// <summary>Not a key the game knows.</summary>
    Unknown,
}

/// <summary>
/// The keyboard keys of each action in play, two slots each (a slot may be empty). Keys are the window's key
/// codes (the GLFW numbers: letters and digits by their ASCII code, the arrows 262 to 265, Shift 340 and
/// 344...). A key belongs to at most one slot, so no key does two things. Stored as text in the player record,
/// by key name ("up=Up,W;down=Down,S;..."), so a record stays readable and a code the game no longer knows is
/// simply dropped.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 2;

    /// <summary>The actions in the order the settings list them.</summary>
    public static readonly ReadOnlyCollection<KeyAction> Actions = Array.AsReadOnly(Enum.GetValues<KeyAction>());

    private static readonly int[][] DefaultKeys =
    [
        [KeyNames.Up, 'W'],
        [KeyNames.Down, 'S'],
        [KeyNames.Left, 'A'],
        [KeyNames.Right, 'D'],
        [KeyNames.LeftShift, KeyNames.RightShift],
        [KeyNames.PauseDefault, KeyNames.None],
        ['R', KeyNames.None],
    ];

    private readonly int[][] _keys = DefaultKeys.Select(k => (int[])k.Clone()).ToArray();

    /// <summary>A fresh table: the arrows and W A S D steer, Shift walks, P pauses (Esc always does), R restarts.</summary>
    public KeyBindings()
    {
    }

    /// <summary>The key in <paramref name="slot"/> of <paramref name="action"/>; <see cref="KeyNames.None"/> when empty.</summary>
    public int Key(KeyAction action, int slot) => _keys[(int)action][slot];

    /// <summary>The keys bound to <paramref name="action"/> (empty slots left out).</summary>
    public IEnumerable<int> KeysOf(KeyAction action) => _keys[(int)action].Where(k => k != KeyNames.None);

    /// <summary>The action and slot holding <paramref name="key"/>, if any.</summary>
    public (KeyAction Action, int Slot)? Holder(int key)
    {
        if (key == KeyNames.None) return null;
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++)
                if (_keys[(int)a][s] == key) return (a, s);
        return null;
    }

    /// <summary>
    /// Puts <paramref name="key"/> in <paramref name="slot"/> of <paramref name="action"/>, unless another slot
    /// already holds it (<paramref name="holder"/> tells which) or the key is reserved or unknown.
    /// </summary>
    public BindResult Bind(KeyAction action, int slot, int key, out (KeyAction Action, int Slot)? holder)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        holder = Holder(key);
        if (!KeyNames.IsKnown(key)) return BindResult.Unknown;
        if (KeyNames.IsReserved(key)) return BindResult.Reserved;
        if (holder is { } h)
            return h.Action == action && h.Slot == slot ? BindResult.Unchanged : BindResult.Conflict;
        _keys[(int)action][slot] = key;
        return BindResult.Bound;
    }

    /// <summary>Back to the keys of a fresh table.</summary>
    public void Reset()
    {
        for (int a = 0; a < _keys.Length; a++) DefaultKeys[a].CopyTo(_keys[a], 0);
    }

    public bool IsDefault() => _keys.Zip(DefaultKeys).All(p => p.First.SequenceEqual(p.Second));

    /// <summary>The stored form: "up=Up,W;down=Down,S;...;pause=P,;restart=R," (an empty slot is an empty name).</summary>
    public string Save()
    {
        var sb = new StringBuilder();
        foreach (var a in Actions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(StoredName(a)).Append('=');
            for (int s = 0; s < Slots; s++)
            {
                if (s > 0) sb.Append(',');
                sb.Append(KeyNames.Name(_keys[(int)a][s]));
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a stored table. Whatever does not make sense is left out, each with a line to <paramref name="warn"/>:
    /// an unknown action or key name, a reserved key, a key a slot before it already took. An action the text
    /// does not give, or leaves without any key, keeps its default keys where no other action took them.
    /// </summary>
    public static KeyBindings Parse(string? text, Action<string>? warn = null)
    {
        var table = new KeyBindings();
        if (string.IsNullOrWhiteSpace(text)) return table;
        var given = new bool[Actions.Count];
        var parsed = new int[Actions.Count][];
        var taken = new HashSet<int>();
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = entry.IndexOf('=');
            var action = eq > 0 ? ActionNamed(entry[..eq].Trim()) : null;
            if (action is not { } a)
            {
                warn?.Invoke($"unknown key binding \"{Shorten(entry)}\" left out");
                continue;
            }
            if (given[(int)a]) continue;
            given[(int)a] = true;
            var slots = new int[Slots];
            var names = entry[(eq + 1)..].Split(',');
            for (int s = 0; s < Slots && s < names.Length; s++)
            {
                string name = names[s].Trim();
                if (name.Length == 0) continue;
                int key = KeyNames.Code(name);
                if (key == KeyNames.None || KeyNames.IsReserved(key) || !taken.Add(key))
                {
                    warn?.Invoke($"key \"{Shorten(name)}\" for {StoredName(a)} left out");
                    continue;
                }
                slots[s] = key;
            }
            parsed[(int)a] = slots;
        }
        foreach (var a in Actions)
        {
            var slots = parsed[(int)a];
            if (slots is null || slots.All(k => k == KeyNames.None))
            {
                // Not given, or nothing usable: the defaults that are still free.
                slots = DefaultKeys[(int)a].Select(k => k != KeyNames.None && taken.Add(k) ? k : KeyNames.None).ToArray();
            }
            slots.CopyTo(table._keys[(int)a], 0);
        }
        return table;
    }

    /// <summary>The action's caption on the settings screen.</summary>
    public static string Caption(KeyAction action) => action switch
    {
        KeyAction.Up => "Up",
        KeyAction.Down => "Down",
        KeyAction.Left => "Left",
        KeyAction.Right => "Right",
        KeyAction.Walk => "Walk",
        KeyAction.Pause => "Pause",
        KeyAction.Restart => "Restart",
        _ => action.ToString(),
    };

    private static string StoredName(KeyAction a) => a.ToString().ToLowerInvariant();

    private static KeyAction? ActionNamed(string name)
    {
        foreach (var a in Actions)
            if (string.Equals(StoredName(a), name, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    private static string Shorten(string text) => text.Length <= 30 ? text : text[..30] + "...";
}

/// <summary>The keys the game can bind, by window key code, with the names they are stored and shown by.</summary>
public static class KeyNames
{
    public const int None = 0;
    public const int Escape = 256, Enter = 257, Right = 262, Left = 263, Down = 264, Up = 265, F11 = 300;
    public const int LeftShift = 340, RightShift = 344;
    public const int PauseDefault = 'P';

    private static readonly Dictionary<int, string> ByCode = Build();
    private static readonly Dictionary<string, int> ByName =
        ByCode.ToDictionary(p => p.Value, p => p.Key, StringComparer.OrdinalIgnoreCase);

    private static Dictionary<int, string> Build()
    {
        var d = new Dictionary<int, string>();
        for (char c = 'A'; c <= 'Z'; c++) d[c] = c.ToString();
        for (char c = '0'; c <= '9'; c++) d[c] = c.ToString();
        foreach (var (code, name) in new (int, string)[]
        {
            (32, "Space"), (39, "Apostrophe"), (44, "Comma"), (45, "Minus"), (46, "Period"), (47, "Slash"),
            (59, "Semicolon"), (61, "Equal"), (91, "LeftBracket"), (92, "Backslash"), (93, "RightBracket"), (96, "Grave"),
            (Escape, "Escape"), (Enter, "Enter"), (258, "Tab"), (259, "Backspace"), (260, "Insert"), (261, "Delete"),
            (Right, "Right"), (Left, "Left"), (Down, "Down"), (Up, "Up"),
            (266, "PageUp"), (267, "PageDown"), (268, "Home"), (269, "End"),
            (280, "CapsLock"), (281, "ScrollLock"), (282, "NumLock"), (283, "PrintScreen"), (284, "PauseBreak"),
            (330, "KeypadDecimal"), (331, "KeypadDivide"), (332, "KeypadMultiply"), (333, "KeypadSubtract"),
            (334, "KeypadAdd"), (335, "KeypadEnter"), (336, "KeypadEqual"),
            (LeftShift, "LeftShift"), (341, "LeftControl"), (342, "LeftAlt"), (343, "LeftSuper"),
            (RightShift, "RightShift"), (345, "RightControl"), (346, "RightAlt"), (347, "RightSuper"), (348, "Menu"),
        })
            d[code] = name;
        for (int i = 1; i <= 12; i++) d[289 + i] = "F" + i.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i <= 9; i++) d[320 + i] = "Keypad" + i.ToString(CultureInfo.InvariantCulture);
        return d;
    }

    public static bool IsKnown(int code) => ByCode.ContainsKey(code);

    /// <summary>Esc backs out of every screen and cancels a key being set; F11 switches full screen.</summary>
    public static bool IsReserved(int code) => code is Escape or F11;

    /// <summary>The stored name ("W", "Up", "LeftShift"); empty for <see cref="None"/> and unknown codes.</summary>
    public static string Name(int code) => ByCode.GetValueOrDefault(code, "");

    /// <summary>The code of a stored name (any case); <see cref="None"/> when it names no key.</summary>
    public static int Code(string name) => ByName.GetValueOrDefault(name.Trim(), None);

    /// <summary>The name as a player reads it: "Left Shift", "Page Up", "Keypad 8"; "-" for an empty slot.</summary>
    public static string Display(int code)
    {
        string name = Name(code);
        if (name.Length == 0) return "-";
        if (code is Up or Down or Left or Right) return name + " arrow";
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && (char.IsUpper(c) || char.IsDigit(c) && char.IsLower(name[i - 1]))) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }
}
