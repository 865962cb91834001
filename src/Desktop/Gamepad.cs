using System.Globalization;
using System.Numerics;
using System.Text;
using QuietFloors.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>The gamepad buttons the game listens to (named as on an Xbox pad; the d-pad as Up, Down, Left, Right).</summary>
[Flags]
internal enum PadButtons
{
    None = 0,
    A = 1,
    B = 2,
    Start = 4,
    Up = 8,
    Down = 16,
    Left = 32,
    Right = 64,
}

/// <summary>One reading of the first gamepad: whether one is there, the buttons held, the left stick (x right, y down as pads report it).</summary>
internal readonly record struct PadState(bool Connected, PadButtons Held, Vector2 Stick);

/// <summary>Where the window reads the gamepad: the device, or (for tests) a file of presses.</summary>
internal interface IGamepadSource
{
    /// <summary>The pad as it is now; called once a frame.</summary>
    PadState Read();
}

/// <summary>The first gamepad through raylib (GLFW's mapping makes every known pad look like an Xbox pad).</summary>
internal sealed class RaylibGamepad : IGamepadSource
{
    private static readonly (R.GamepadButton Button, PadButtons As)[] Buttons =
    [
        (R.GamepadButton.RightFaceDown, PadButtons.A),
        (R.GamepadButton.RightFaceRight, PadButtons.B),
        (R.GamepadButton.MiddleRight, PadButtons.Start),
        (R.GamepadButton.LeftFaceUp, PadButtons.Up),
        (R.GamepadButton.LeftFaceDown, PadButtons.Down),
        (R.GamepadButton.LeftFaceLeft, PadButtons.Left),
        (R.GamepadButton.LeftFaceRight, PadButtons.Right),
    ];

    public PadState Read()
    {
        if (!IsGamepadAvailable(0)) return default;
        var held = PadButtons.None;
        foreach (var (button, name) in Buttons)
            if (IsGamepadButtonDown(0, button)) held |= name;
        return new PadState(true, held, new Vector2(GetGamepadAxisMovement(0, R.GamepadAxis.LeftX), GetGamepadAxisMovement(0, R.GamepadAxis.LeftY)));
    }
}

/// <summary>
/// With --pad-input FILE the window reads the gamepad from FILE in place of the device, one line per action as
/// it is appended: "press a" (down for one frame, up the next), "down a", "up a" (button names a, b, start, up,
/// down, left, right), "stick X Y" (the left stick, x right, y down, -1..1). It stands in for the device read
/// only; everything after it runs as with a real pad. Window tests write to it.
/// </summary>
internal sealed class PadInputFile(string path) : IGamepadSource
{
    private readonly Queue<string> _lines = new();
    private readonly StringBuilder _partial = new();
    private readonly byte[] _buffer = new byte[4096];
    private FileStream? _stream;
    private PadButtons _held, _releaseNext;
    private Vector2 _stick;
    private bool _restFrame;

    public PadState Read()
    {
        if (_releaseNext != PadButtons.None)
        {
            // A press lasts one frame; the frame it is let go in reads no more lines, so a press that follows it
            // is seen going down again.
            _held &= ~_releaseNext;
            _releaseNext = PadButtons.None;
            _restFrame = true;
        }
        ReadNewLines();
        if (_restFrame) _restFrame = false;
        else
            while (_lines.TryDequeue(out var line))
                if (Apply(line)) break;
        return new PadState(true, _held, _stick);
    }

    /// <summary>Acts on one line; true when it was a press, after which the next lines wait for later frames.</summary>
    private bool Apply(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) return false;
        switch (parts[0].ToLowerInvariant())
        {
            case "press" when parts.Length == 2 && Button(parts[1]) is { } b:
                _held |= b;
                _releaseNext |= b;
                return true;
            case "down" when parts.Length == 2 && Button(parts[1]) is { } b:
                _held |= b;
                return false;
            case "up" when parts.Length == 2 && Button(parts[1]) is { } b:
                _held &= ~b;
                return false;
            case "stick" when parts.Length == 3 && Axis(parts[1]) is { } x && Axis(parts[2]) is { } y:
                _stick = new Vector2(x, y);
                return false;
        }
        Log.Warning($"pad input: not understood: \"{line}\"");
        return false;
    }

    private static PadButtons? Button(string name) => name.ToLowerInvariant() switch
    {
        "a" => PadButtons.A,
        "b" => PadButtons.B,
        "start" => PadButtons.Start,
        "up" => PadButtons.Up,
        "down" => PadButtons.Down,
        "left" => PadButtons.Left,
        "right" => PadButtons.Right,
        _ => null,
    };

    private static float? Axis(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : null;

    private void ReadNewLines()
    {
        try
        {
            if (_stream is null)
            {
                if (!File.Exists(path)) return;
                _stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            }
            int n;
            while ((n = _stream.Read(_buffer, 0, _buffer.Length)) > 0)
                _partial.Append(Encoding.UTF8.GetString(_buffer, 0, n));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"pad input: cannot read {path}: {e.Message}");
            return;
        }
        // Only whole lines: the writer may be halfway through one.
        var text = _partial.ToString();
        int end = text.LastIndexOf('\n');
        if (end < 0) return;
        foreach (var line in text[..end].Split('\n')) _lines.Enqueue(line.TrimEnd('\r'));
        _partial.Clear().Append(text, end + 1, text.Length - end - 1);
    }
}

/// <summary>
/// The gamepad as the game wants it each frame: buttons that went down or up since the last frame, and the
/// direction the focus is pushed (the d-pad, or the stick where it does not steer), repeated while held.
/// </summary>
internal sealed class PadReader
{
    /// <summary>A held direction repeats after this many seconds, then every <see cref="RepeatEvery"/>.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    /// <summary>The stick pushes the focus past this tilt and must come back under <see cref="StickRest"/> before it pushes again.</summary>
    public const float StickPush = 0.6f, StickRest = 0.35f;

    private PadState _last;
    private NavDirection? _held;
    private float _heldFor, _nextRepeat;
    private bool _stickPushed, _stickSteering;

    public PadState State { get; private set; }

    public bool Pressed(PadButtons b) => (State.Held & b) != 0 && (_last.Held & b) == 0;

    public bool Released(PadButtons b) => (State.Held & b) == 0 && (_last.Held & b) != 0;

    /// <summary>
    /// Takes this frame's reading and gives the push for the focus, if any: the d-pad always; the stick when
    /// <paramref name="inMenu"/> says it does not steer now (asked only while the stick is tilted).
    /// </summary>
    public NavDirection? Update(PadState state, float dt, Func<bool> inMenu)
    {
        _last = State;
        State = state;
        var want = DPad(state.Held) ?? Stick(state.Stick, inMenu);
        if (want is null)
        {
            _held = null;
            return null;
        }
        if (want != _held)
        {
            _held = want;
            _heldFor = 0;
            _nextRepeat = RepeatDelay;
            return want;
        }
        _heldFor += dt;
        if (_heldFor < _nextRepeat) return null;
        _nextRepeat += RepeatEvery;
        return want;
    }

    private static NavDirection? DPad(PadButtons held) =>
        (held & PadButtons.Up) != 0 ? NavDirection.Up
        : (held & PadButtons.Down) != 0 ? NavDirection.Down
        : (held & PadButtons.Left) != 0 ? NavDirection.Left
        : (held & PadButtons.Right) != 0 ? NavDirection.Right
        : null;

    private NavDirection? Stick(Vector2 s, Func<bool> inMenu)
    {
        float len = s.Length();
        if (!(len > StickRest))
        {
            _stickPushed = _stickSteering = false;
            return null;
        }
        if (!inMenu())
        {
            _stickSteering = true;
            _stickPushed = false;
            return null;
        }
        // Still tilted from steering when a screen came up (caught, say): it rests before it moves the focus.
        if (_stickSteering) return null;
        if (!_stickPushed && len <= StickPush) return null;
        _stickPushed = true;
        // Pads report y down: a stick pushed up reads negative.
        return MathF.Abs(s.X) > MathF.Abs(s.Y) ? (s.X > 0 ? NavDirection.Right : NavDirection.Left)
                                              : (s.Y > 0 ? NavDirection.Down : NavDirection.Up);
    }
}
