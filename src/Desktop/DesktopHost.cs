using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;
using Color = QuietFloors.Engine.Color;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>
/// The game in a native window: letterboxed to the 1080 x 1920 design shape, stepped once per frame after
/// input, drawn by reading the scene, with sound. Esc pauses, F11 toggles full screen, losing focus pauses.
/// </summary>
public static class DesktopHost
{
    /// <summary>Opens the window and plays <paramref name="world"/> until it is closed (or for --frames).</summary>
    public static int Run(World world, DesktopOptions options) => Run(world, options, null);

    /// <summary>The ad stand-in's full-window ad: drawn over the game, and while it shows it takes the pointer.</summary>
    public static AdOverlay? AdOverlay { get; set; }

    internal static int Run(World world, DesktopOptions options, HostScript? script)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("error: no display to open a window on (set DISPLAY, run under xvfb-run, or use --headless)");
            return 3;
        }
        using var session = new WindowSession(world, options, script);
        return session.Run();
    }

    /// <summary>raylib ends the process when there is no display, so look before opening a window.</summary>
    internal static bool HasDisplay() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>Scripted input and frame checks for window tests: events by frame, a look at each finished frame.</summary>
internal sealed class HostScript
{
    public readonly List<(int Frame, PointerEvent Event)> Pointer = new();

    /// <summary>Called after frame N is drawn with the picture (top row first) and the renderer's stats.</summary>
    public Action<int, R.Image, RenderStats>? AfterFrame;

    /// <summary>Called after frame N with the renderer and fonts themselves (GPU-side checks).</summary>
    public Action<int, SceneRenderer, Fonts>? Inspect;

    /// <summary>Frames whose picture <see cref="AfterFrame"/> wants (reading pixels back is slow).</summary>
    public readonly HashSet<int> ProbeFrames = new();

    /// <summary>Frames from which on Esc counts as pressed (toggling the pause).</summary>
    public readonly HashSet<int> EscapeFrames = new();

    /// <summary>Draw only the cleared picture, for an empty-frame baseline.</summary>
    public bool EmptyFrames;

    /// <summary>Paint every widget through raylib's own shader, blended: the reference picture for the flat shapes.</summary>
    public bool PlainShapes;

    /// <summary>Leave out the 3D scene, or the widgets, to see what each costs (benchmarks).</summary>
    public bool SkipScene, SkipUi;

    /// <summary>Seconds each frame spent drawing and presenting (filled when not null).</summary>
    public List<double>? DrawSeconds;

    /// <summary>
    /// Called at the start of a frame's drawing ("start") and after each of its parts with the part's name
    /// (the profile of the benchmark waits for the GPU there to time each part).
    /// </summary>
    public Action<string>? Section;
}

internal sealed partial class WindowSession : IDisposable
{
    private World _world;
    private readonly DesktopOptions _options;
    private readonly HostScript? _script;
    private readonly List<PointerEvent> _events = new();
    private readonly InputStick _keys = new(pointerId: 1), _pad = new(pointerId: 2);
    private readonly KeySteering _keySteering = new();
    private SceneRenderer? _renderer;
    private readonly PlayMarks _marks = new();
    private readonly HazardOverlay _hazards = new();
    private Fonts? _fonts;
    private AudioOutput? _audio;
    private R.RenderTexture2D _target;
    private FlatShapes? _flatShapes;
    private WindowView _view;
    private bool _opened, _mouseDown, _escPaused, _focusPaused, _wasFocused;
    private Vector2 _mouseLast;
    private int _frame;
    private readonly UiMap? _uiMap;
    private QuickClicks? _quickClicks;

    public WindowSession(World world, DesktopOptions options, HostScript? script)
    {
        _world = world;
        _options = options;
        _script = script;
        if (options.UiMap is { } map) _uiMap = new UiMap(map);
    }

    /// <summary>The game does not step: the pause screen is open, or the plain cover (Esc outside the game, lost focus) shows.</summary>
    private bool Paused => _escPaused || _focusPaused || MenuPaused;

    /// <summary>The game's pause screen is open: its buttons take the mouse, nothing steers.</summary>
    private bool MenuPaused => _pause is { IsDestroyed: false, IsOpen: true };

    private PauseMenu? _pause;

    /// <summary>Frames for a fixed-length run (screenshots, tests) step by a fixed time, so they are repeatable.</summary>
    private bool FixedRun => _options.Frames is not null;

    public int Run()
    {
        if (!Open()) return 3;
        try
        {
            // raylib reports a close request for one frame; a scene may keep the window open past it.
            while (!(WindowShouldClose() && (WindowHooks.CloseRequested?.Invoke() ?? true)) && !WindowHooks.QuitRequested)
            {
                // A screenshot needs at least one drawn frame, even for --frames 0.
                if (_options.Frames is { } n && _frame >= Math.Max(n, _options.Screenshot is null ? 0 : 1)) break;
                Frame();
            }
            if (_options.Screenshot is { } path) return WriteScreenshot(path) ? 0 : 1;
            return 0;
        }
        finally
        {
            Application.IsQuitting = true;
        }
    }

    /// <summary>Opens the window; false (with a message) when the display cannot be reached.</summary>
    private bool Open()
    {
        if (DisplayLink.Connect(TimeSpan.FromSeconds(10)) is not { } link)
        {
            Console.Error.WriteLine($"error: cannot connect to the display {Environment.GetEnvironmentVariable("DISPLAY")}");
            return false;
        }
        try { OpenWindow(); }
        finally { DisplayLink.Close(link); }
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("error: the window could not be opened");
            return false;
        }
        return true;
    }

    private void OpenWindow()
    {
        SetTraceLogLevel(R.TraceLogLevel.Warning);
        var flags = R.ConfigFlags.ResizableWindow;
        _vsync = WantVSync;
        if (_vsync) flags |= R.ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        // A played window opens as it was left (size, place, full screen); tests and screenshots at the size asked.
        var saved = Placed ? WindowPlacement.Load(DataPaths.DataDirectory) : null;
        var (width, height) = WindowPlacement.OpeningSize(saved, Math.Max(90, _options.Width), Math.Max(160, _options.Height));
        InitWindow(width, height, "QuietFloors");
        // A window that failed to open has nothing to close either.
        _opened = IsWindowReady();
        if (!_opened) return;
        SetWindowMinSize(Math.Min(width, WindowPlacement.MinWidth), Math.Min(height, WindowPlacement.MinHeight));
        if (Placed) PlaceWindow(saved, width, height);
        else WindowHooks.FullScreen = false; // a test's or a screenshot's window stays the size it was asked for
        SetExitKey(R.KeyboardKey.Null); // Esc pauses instead of quitting
        FollowFrameRate();
        _renderer = new SceneRenderer { Poses = new AnimatorPoses() };
        _fonts = Fonts.Load();
        _flatShapes = new FlatShapes();
        _audio = AudioOutput.Open();
        // Scripted and fixed-length runs (tests, screenshots) feed their own input; only a played window listens
        // for clicks between frames.
        if (_script is null && !FixedRun) _quickClicks = QuickClicks.Open();
        FitView();
    }

    /// <summary>A window a player plays in: it keeps its size, place and full screen across runs.</summary>
    private bool Placed => _script is null && !FixedRun;

    /// <summary>The window's size and place while not full screen, last seen (what is saved).</summary>
    private WindowBounds _windowed;
    private WindowBounds _savedBounds;
    private double _boundsChangedAt = double.NaN;

    private void PlaceWindow(WindowBounds? saved, int width, int height)
    {
        var monitors = new List<WindowBounds>();
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            var at = GetMonitorPosition(i);
            monitors.Add(new WindowBounds((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        if (WindowPlacement.Restore(saved, width, height, monitors) is { } b)
        {
            if (b.Width != width || b.Height != height) SetWindowSize(b.Width, b.Height);
            SetWindowPosition(b.X, b.Y);
        }
        _windowed = _savedBounds = CurrentBounds();
        WindowHooks.FullScreen = QuietFloors.Game.UserData.FullScreen;
        FollowFullScreen();
    }

    private static WindowBounds CurrentBounds()
    {
        var at = GetWindowPosition();
        return new WindowBounds((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
    }

    private static bool IsFullScreen => IsWindowState(R.ConfigFlags.BorderlessWindowMode);

    /// <summary>Fills the screen or leaves it as the setting says (the game's settings row and F11 both set it).</summary>
    private void FollowFullScreen()
    {
        if (WindowHooks.FullScreen != IsFullScreen) ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the windowed size and place saved, a moment after they settle (and when the window closes).</summary>
    private void KeepBounds(bool closing = false)
    {
        if (!Placed) return;
        // Full screen and minimised windows keep the last windowed bounds (a minimised window may report no size).
        if (!IsFullScreen && !IsWindowMinimized())
        {
            var now = CurrentBounds();
            if (now != _windowed) _boundsChangedAt = GetTime();
            _windowed = now;
        }
        if (_windowed == _savedBounds) return;
        if (!closing && !(GetTime() - _boundsChangedAt >= 1.0)) return;
        if (WindowPlacement.Save(DataPaths.DataDirectory, _windowed)) _savedBounds = _windowed;
        else _savedBounds = _windowed; // said once in the log; not tried every frame
    }

    /// <summary>Follows the window's size; true when the picture changed size.</summary>
    private bool FitView()
    {
        int ww = GetScreenWidth(), wh = GetScreenHeight();
        _viewWindow = (ww, wh);
        var view = WindowView.Fit(ww, wh, wide: WidensAt(ww, wh));
        if (_target.Id != 0 && view.PixelWidth == _view.PixelWidth && view.PixelHeight == _view.PixelHeight && view.PlayWidth == _view.PlayWidth)
        {
            _view = view;
            return false;
        }
        _view = view;
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _target = LoadRenderTexture(view.PixelWidth, view.PixelHeight);
        SetTextureFilter(_target.Texture, R.TextureFilter.Bilinear);
        if (_sceneTarget.Id != 0) UnloadRenderTexture(_sceneTarget);
        _sceneTarget = default;
        if (view.Wide)
        {
            // The room has a picture of its own, the column's size, so the camera sees the column's shape.
            _sceneTarget = LoadRenderTexture(view.PlayPixelWidth, view.PixelHeight);
            SetTextureFilter(_sceneTarget.Texture, R.TextureFilter.Bilinear);
        }
        // The camera's picture: the room's column (the whole picture when portrait).
        Screen.SetSize(view.PlayPixelWidth, view.PixelHeight);
        return true;
    }

    /// <summary>The window's size the picture was last fitted to (the window may have changed since, within the frame).</summary>
    private (int Width, int Height) _viewWindow;

    /// <summary>The room's own picture while the window is wide (its column); no texture otherwise.</summary>
    private R.RenderTexture2D _sceneTarget;

    /// <summary>Whether the shown world's screens grow sideways in a window of this size (the game's do; the editor's keep their shape).</summary>
    private bool WidensAt(int windowWidth, int windowHeight)
    {
        foreach (var canvas in UiTree.Canvases(_world))
            if (canvas.WidensAt(windowWidth, windowHeight)) return true;
        return false;
    }

    private float _stepDebt;

    /// <summary>Shows the world a scene asked for (the editor's try and back), fitted to the window.</summary>
    private void SwitchWorld()
    {
        if (WindowHooks.NextWorld is not { } next) return;
        WindowHooks.NextWorld = null;
        if (ReferenceEquals(next, _world)) return;
        ReleaseAll();
        _world = next;
        _pause = null;
        _stepDebt = 0;
        _world.MakeCurrent();
        foreach (var canvas in _world.FindAll<Canvas>()) canvas.FitTo(_view.PixelWidth, _view.PixelHeight);
    }

    private void Frame()
    {
        SwitchWorld();
        // Input, steps and drawing act on the shown world's game (the editor's try is a game of its own).
        using var entered = _world.Session.IsDisposed ? default : _world.Session.Enter();
        FrameOfShownWorld();
    }

    private void FrameOfShownWorld()
    {
        // The widget painter fits the canvases when it draws; fit them before the first pointer event too.
        bool refit = FitView();
        if (refit || _frame == 0)
            foreach (var canvas in _world.FindAll<Canvas>()) canvas.FitTo(_view.PixelWidth, _view.PixelHeight);
        if (refit && _replayRunner is not null)
        {
            // A resized window moves the joystick out from under the replay's finger: press again in the new picture.
            _replayRunner.Lift();
            _replayRunner.TouchPoint = ReplayTouchPoint();
        }

        HandleWindowKeys();
        ReadMouseButton();
        _events.Clear();
        var ad = DesktopHost.AdOverlay;
        if (_escPaused || _focusPaused) ReleaseAll();
        else if (MenuPaused)
        {
            _keys.Release(_events);
            _pad.Release(_events);
            ReadMouse();
        }
        else if (ad is { Showing: true })
        {
            ReleaseAll();
            // The overlay is drawn and hit top down in picture pixels; the game's screen points run bottom up.
            var p = _view.WindowToScreen(GetMousePosition());
            ad.HandlePointer(new Vector2(p.X, _view.Height - p.Y), _leftPressed || _leftTapped, _view.PixelWidth, _view.PixelHeight);
        }
        else ReadInput();
        if (_script is not null)
            foreach (var (f, e) in _script.Pointer)
                if (f == _frame) _events.Add(e);
        Dispatch();

        _audio!.SetPaused(Paused);
        if (!Paused)
        {
            bool feed = ad is not { Showing: true };
            float dt = FixedRun ? _options.FrameTime : Math.Clamp(GetFrameTime(), 0f, 0.1f);
            if (WindowHooks.FixedStep > 0 && !FixedRun)
            {
                // Steps of the recorded scripts' length, so an input played here plays the same way headless.
                // A script is fed before every step, not once a frame: a frame of two steps (or none) would
                // shift its taps by a step, and a step early or late is enough to lose a tight floor.
                _stepDebt += dt;
                for (int i = 0; i < 5 && _stepDebt >= WindowHooks.FixedStep; i++)
                {
                    if (feed) FeedReplay();
                    _world.Step(WindowHooks.FixedStep);
                    _stepDebt -= WindowHooks.FixedStep;
                }
                _stepDebt = MathF.Min(_stepDebt, WindowHooks.FixedStep);
            }
            else
            {
                if (feed) FeedReplay();
                _world.Step(dt);
            }
            ad?.Update(FixedRun ? dt : GetFrameTime());
        }
        _audio.Update(_world);

        RefreshFocus();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var picture = DrawPicture(capture: _script is { AfterFrame: not null } && _script.ProbeFrames.Contains(_frame));
        _script?.DrawSeconds?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds);
        if (picture is { } img)
        {
            _script!.AfterFrame!(_frame, img, _renderer!.Stats with { ShapeSwitches = _flatShapes?.Switches ?? 0 });
            UnloadImage(img);
        }
        if (_script is { Inspect: { } inspect } && _script.ProbeFrames.Contains(_frame)) inspect(_frame, _renderer!, _fonts!);
        if (_uiMap is not null) _uiMap.Frame = _frame;
        _uiMap?.Write(_world, _view, _viewWindow.Width, _viewWindow.Height, Paused, ad, _mousePresses, _quickClicks?.RawPresses, _steeringPresses);
        _frame++;
    }

    private Replay? _replay;
    private ReplayRunner? _replayRunner;
    private int _replayStep = -1;
    private double _replayStart = double.NaN;

    /// <summary>
    /// With --replay, the recorded joystick input is played through the on-screen joystick, the same way
    /// the headless replays do: one feed before each step, by the level's time.
    /// </summary>
    private void FeedReplay()
    {
        if (_options.Replay is null) return;
        _replay ??= Replay.Load(_options.Replay);
        if (_replayRunner is null)
        {
            if (GameManager.Instance is not { } manager) return;
            _replayRunner = new ReplayRunner(_world, manager);
            // Low in the room's column, so the drawn ring stays clear of the player the camera keeps above it;
            // given for the design height, and the picture here may be smaller.
            _replayRunner.TouchPoint = ReplayTouchPoint();
        }
        // The script's time 0 is the end of the level's first step, as headless: the finger stays up until then.
        if (double.IsNaN(_replayStart))
        {
            if (GameManager.Instance is not { LevelFixedSteps: >= 1 })
            {
                _world.MakeCurrent();
                _replayRunner.Feed(Vector2.Zero);
                return;
            }
            _replayStart = _world.Time;
        }
        float t = (float)(_world.Time - _replayStart);
        float dt = FixedRun ? _options.FrameTime : _replay.frameTime;
        var steps = _replay.steps;
        while (_replayStep + 1 < steps.Count && steps[_replayStep + 1].t <= t + dt * 0.5f) _replayStep++;
        var input = _replayStep >= 0 ? new Vector2(steps[_replayStep].x, steps[_replayStep].y) : Vector2.Zero;
        _world.MakeCurrent();
        _replayRunner.Feed(input);
    }

    private Vector2 ReplayTouchPoint() => new(_view.Width / 2, 300f * _view.Height / Screen.DesignHeight);

    private int _frameRate = int.MinValue;
    private bool _vsync;

    /// <summary>
    /// Fixed-length runs step by a fixed time whatever the clock says, so they run as fast as they can: neither
    /// the player's frame cap nor V-Sync holds them back.
    /// </summary>
    private bool WantVSync => Application.VSync && !FixedRun;

    /// <summary>
    /// Caps the frame rate at Application.TargetFrameRate (0 or less: no cap) and switches V-Sync whenever the game
    /// changes them (the player's display settings).
    /// </summary>
    private void FollowFrameRate()
    {
        int rate = FixedRun ? 0 : Math.Max(0, Application.TargetFrameRate);
        if (rate != _frameRate)
        {
            _frameRate = rate;
            SetTargetFPS(rate);
        }
        if (WantVSync == _vsync) return;
        _vsync = WantVSync;
        // raylib sets the swap interval for these at run time (1 and 0).
        if (_vsync) SetWindowState(R.ConfigFlags.VSyncHint);
        else ClearWindowState(R.ConfigFlags.VSyncHint);
    }

    private void HandleWindowKeys()
    {
        FollowFrameRate();
        ReadPressedKeys();
        _keysTaken = false;
        // F11 flips the full-screen setting (stored, and shown on the settings screen); the window follows it.
        // From the queue of presses: a quick tap goes down and up between two frames.
        if (Pressed(R.KeyboardKey.F11)) QuietFloors.Game.UserData.FullScreen = !WindowHooks.FullScreen;
        FollowFullScreen();
        KeepBounds();
        HandleNavigation();
        bool typing = EventSystem.Of(_world) is { Focused: not null };
        bool escape = Pressed(R.KeyboardKey.Escape) || _script?.EscapeFrames.Contains(_frame) == true || _padEscape;
        if (WindowHooks.KeyPressed is { } hook && !_escPaused)
        {
            _world.MakeCurrent();
            // A quick Ctrl+Z may go down and up between two frames: the key queue still holds the Ctrl.
            bool ctrl = IsKeyDown(R.KeyboardKey.LeftControl) || IsKeyDown(R.KeyboardKey.RightControl)
                        || _pressedKeys.Contains(R.KeyboardKey.LeftControl) || _pressedKeys.Contains(R.KeyboardKey.RightControl);
            if (escape && hook("Escape")) escape = false;
            if (Pressed(R.KeyboardKey.Delete)) hook("Delete");
            if (ctrl && Pressed(R.KeyboardKey.Z)) hook("Ctrl+Z");
            if (ctrl && Pressed(R.KeyboardKey.Y)) hook("Ctrl+Y");
            if (ctrl && Pressed(R.KeyboardKey.D)) hook("Ctrl+D");
        }
        if (KeyCapture.Active && !_escPaused)
        {
            // A settings row waiting for a key takes this frame's press, whatever that key does now; Esc cancels.
            _world.MakeCurrent();
            if (escape) KeyCapture.Cancel();
            else if (_pressedOrder.Count > 0)
            {
                KeyCapture.Press(_pressedOrder[0]);
                // Still held as it is bound: it must not steer until it is let go.
                _swallowed.Add(_pressedOrder[0]);
            }
            escape = false;
            _keysTaken = true;
        }
        var keys = UserData.KeyBindings;
        // The pause key does in the game what Esc does; outside it (the editor) it is an ordinary key.
        if (!escape && !typing && PressedAny(keys, KeyAction.Pause) && FindPause() is not null) escape = true;
        if (escape)
        {
            // In the game Esc opens its pause screen (and steps back out of what that opened); elsewhere (the
            // editor, the start screens) it lays the plain cover over the window.
            _world.MakeCurrent();
            if (!_escPaused && FindPause() is { } pause && DesktopHost.AdOverlay is not { Showing: true }) pause.Toggle();
            else _escPaused = !_escPaused;
        }
        if (PressedAny(keys, KeyAction.Restart) && !typing && !_escPaused && DesktopHost.AdOverlay is not { Showing: true } && FindPause() is { } game)
        {
            _world.MakeCurrent();
            game.Restart();
        }
        bool focused = IsWindowFocused();
        // Only a loss of focus pauses: a window that never had it (a bare X server) keeps running.
        if (_wasFocused && !focused) _focusPaused = true;
        if (focused) _focusPaused = false;
        _wasFocused = focused;
    }

    private bool _leftPressed, _leftDown, _leftTapped;

    /// <summary>This frame's left button: raylib's sampled state, and a whole click that fell between two frames.</summary>
    private void ReadMouseButton()
    {
        _leftPressed = IsMouseButtonPressed(R.MouseButton.Left);
        _leftDown = IsMouseButtonDown(R.MouseButton.Left);
        bool released = IsMouseButtonReleased(R.MouseButton.Left);
        _leftTapped = _quickClicks?.MissedClick(_leftPressed, released, _leftDown, IsCursorOnScreen(), GetTime()) == true;
        if ((_leftPressed || _leftTapped) && _view.Contains(GetMousePosition()))
        {
            _mousePresses++;
            HideFocus();
        }
    }

    /// <summary>Left-button presses the window took on its picture (for the UI map).</summary>
    private int _mousePresses;

    private readonly HashSet<R.KeyboardKey> _pressedKeys = new();

    /// <summary>
    /// Keys pressed since the last frame, from raylib's queue of presses: unlike its sampled state, the queue
    /// keeps a key that went down and up between two frames.
    /// </summary>
    private void ReadPressedKeys()
    {
        _pressedKeys.Clear();
        _pressedOrder.Clear();
        var bound = UserData.KeyBindings;
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            if (_pressedKeys.Add((R.KeyboardKey)k)) _pressedOrder.Add(k);
            if (bound.Holder(k) is { Action: KeyAction.Up or KeyAction.Down or KeyAction.Left or KeyAction.Right }) _steeringPresses++;
        }
    }

    /// <summary>This frame's presses in the order they came (the first goes to a key being set).</summary>
    private readonly List<int> _pressedOrder = new();

    /// <summary>Keys just given to a settings row, ignored by the steering until they are let go.</summary>
    private readonly HashSet<int> _swallowed = new();

    /// <summary>Steering keys pressed since the window opened (for the UI map).</summary>
    private int _steeringPresses;

    private bool Pressed(R.KeyboardKey key) => _pressedKeys.Contains(key) || IsKeyPressed(key);

    /// <summary>This frame's presses went to a settings row waiting for a key: they do nothing else.</summary>
    private bool _keysTaken;

    private bool PressedAny(KeyBindings keys, KeyAction action)
    {
        if (_keysTaken) return false;
        foreach (int k in keys.KeysOf(action))
            if (Pressed((R.KeyboardKey)k)) return true;
        return false;
    }

    private bool HeldAny(KeyBindings keys, KeyAction action)
    {
        foreach (int k in keys.KeysOf(action))
            if (IsKeyDown((R.KeyboardKey)k) && !_swallowed.Contains(k)) return true;
        return false;
    }

    /// <summary>One of the action's keys went down since the last frame and is already up again.</summary>
    private bool TappedAny(KeyBindings keys, KeyAction action)
    {
        if (_keysTaken) return false;
        foreach (int k in keys.KeysOf(action))
            if (_pressedKeys.Contains((R.KeyboardKey)k) && !IsKeyDown((R.KeyboardKey)k) && !_swallowed.Contains(k)) return true;
        return false;
    }

    private PauseMenu? FindPause()
    {
        if (_pause is { IsDestroyed: false }) return _pause;
        _pause = null;
        foreach (var root in _world.Roots)
            if (root.GetComponentInChildren<PauseMenu>(includeInactive: true) is { } p) return _pause = p;
        return null;
    }

    private void ReadInput()
    {
        ReadMouse();
        ReadSteering();
    }

    private void ReadMouse()
    {
        var mouse = GetMousePosition();
        var p = _view.WindowToScreen(mouse);
        if (_leftPressed && _view.Contains(mouse))
        {
            _mouseDown = true;
            _events.Add(new PointerEvent(PointerPhase.Down, p, 0));
        }
        else if (_mouseDown && _leftDown && p != _mouseLast)
        {
            _events.Add(new PointerEvent(PointerPhase.Move, p, 0));
        }
        if (_mouseDown && !_leftDown)
        {
            _mouseDown = false;
            // A last move that came with the release is still a move: a slider follows drags, not the release.
            if (p != _mouseLast) _events.Add(new PointerEvent(PointerPhase.Move, p, 0));
            _events.Add(new PointerEvent(PointerPhase.Up, p, 0));
        }
        else if (_leftTapped && !_mouseDown && _view.Contains(mouse))
        {
            // Pressed and let go between two frames: the game still gets the whole tap.
            _events.Add(new PointerEvent(PointerPhase.Down, p, 0));
            _events.Add(new PointerEvent(PointerPhase.Up, p, 0));
        }
        _mouseLast = p;
    }

    private void ReadSteering()
    {
        // While a text box has the keyboard, keys type into it instead of steering.
        if (EventSystem.Of(_world) is { Focused: not null } typing)
        {
            Type(typing);
            _keys.Release(_events);
            return;
        }

        _swallowed.RemoveWhere(k => !IsKeyDown((R.KeyboardKey)k));
        if (KeyCapture.Active)
        {
            // The keyboard belongs to the settings row waiting for a key.
            _keys.Release(_events);
            return;
        }

        var anchor = new Vector2(_view.Width * 0.5f, _view.Height * 0.3f);
        var bound = UserData.KeyBindings;
        // A key pressed and let go between two frames is never seen held: it still nudges.
        var tapped = InputStick.FromKeys(TappedAny(bound, KeyAction.Left), TappedAny(bound, KeyAction.Right),
                                         TappedAny(bound, KeyAction.Down), TappedAny(bound, KeyAction.Up));
        var keys = InputStick.FromKeys(HeldAny(bound, KeyAction.Left), HeldAny(bound, KeyAction.Right),
                                       HeldAny(bound, KeyAction.Down), HeldAny(bound, KeyAction.Up));
        bool held = HeldAny(bound, KeyAction.Left) || HeldAny(bound, KeyAction.Right) || HeldAny(bound, KeyAction.Down) || HeldAny(bound, KeyAction.Up);
        float reach = _keys.IsDown || _pad.IsDown || tapped != Vector2.Zero || held || Pad.Connected ? StickReach() : 0;
        bool walk = HeldAny(bound, KeyAction.Walk);
        var tilt = _keySteering.Update(keys, walk, FixedRun ? _options.FrameTime : GetFrameTime(), tapped);
        float threshold = EventSystem.Of(_world)?.dragThreshold ?? 0;
        _keys.Update(tilt, anchor, reach, _events, threshold);
        var stick = Pad.Connected ? InputStick.FromStick(Pad.Stick.X, Pad.Stick.Y) : Vector2.Zero;
        _pad.Update(stick, anchor, reach, _events, threshold);
    }

    private readonly System.Text.StringBuilder _typed = new();

    private void Type(EventSystem es)
    {
        _typed.Clear();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c >= 32 && System.Text.Rune.IsValid(c)) _typed.Append(new System.Text.Rune(c).ToString());
        if (_typed.Length > 0) es.TypeText(_typed.ToString());
        if (IsKeyPressed(R.KeyboardKey.Backspace) || IsKeyPressedRepeat(R.KeyboardKey.Backspace)) es.KeyBackspace();
        if (IsKeyPressed(R.KeyboardKey.Enter) || IsKeyPressed(R.KeyboardKey.KpEnter)) es.KeyEnter();
    }

    /// <summary>How far the virtual finger goes at full tilt: just inside the joystick's ring, so the ring stays put.</summary>
    private Joystick? _joystick;

    private float StickReach()
    {
        if (_joystick is null || _joystick.IsDestroyed || !_joystick.IsActiveAndEnabled) _joystick = _world.FindFirst<Joystick>();
        if (_joystick is { background: { } ring } stick && ring.Canvas is { } canvas)
            return MathF.Max(1, MathF.Min(stick.Radius.X, stick.Radius.Y) * canvas.scaleFactor * 0.98f);
        return _view.Height * 0.07f;
    }

    private void ReleaseAll()
    {
        if (_mouseDown) _events.Add(new PointerEvent(PointerPhase.Up, _mouseLast, 0));
        _mouseDown = false;
        _keys.Release(_events);
        _pad.Release(_events);
    }

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        _world.MakeCurrent();
        if (EventSystem.Of(_world) is not { } es) return;
        foreach (var e in _events)
        {
            switch (e.Phase)
            {
                case PointerPhase.Down: es.PointerDown(e.Position, e.PointerId); break;
                case PointerPhase.Move: es.PointerMove(e.Position, e.PointerId); break;
                case PointerPhase.Up: es.PointerUp(e.Position, e.PointerId); break;
            }
        }
    }

    private static R.Color ToRay(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new R.Color(r, g, b, a);
    }

    /// <summary>
    /// Draws the frame and presents it. When the picture fills the window exactly (the usual 540 x 960
    /// window, and every wide window), it is drawn straight into the window; otherwise into the picture's
    /// render texture, which is then placed between the bars. A wide window's room is drawn into a texture of
    /// its column first and placed in the middle, the screens around and over it. A frame whose picture is
    /// wanted (<paramref name="capture"/>, returned top row first) and every frame of a screenshot run go
    /// through the texture: reading the window back crashed Mesa's software driver now and then on a shared
    /// X display.
    /// </summary>
    private R.Image? DrawPicture(bool capture)
    {
        int w = _view.PixelWidth, h = _view.PixelHeight;
        // Words kept as pictures are drawn before any target is bound (each has a picture target of its own).
        _fonts!.BakeOutlined();
        _world.MakeCurrent();
        var camera = Camera.main;
        var background = _script is { EmptyFrames: true } ? R.Color.Black : ToRay(_renderer!.BackgroundOf(_world, camera));
        bool direct = !capture && _options.Screenshot is null && _view.X == 0 && _view.Y == 0 && w == GetRenderWidth() && h == GetRenderHeight();
        var section = _script?.Section;
        section?.Invoke("start");
        // The room need not draw what a screen's card will hide (the widgets are drawn over it in the same picture).
        bool widgets = _script is not ({ EmptyFrames: true } or { SkipUi: true });
        (_renderer!.Covered, _renderer.Shown) = widgets && !_view.Wide ? UiPainter.Prepare(_world, w, h) : (null, null);
        if (_view.Wide)
        {
            BeginTextureMode(_sceneTarget);
            SceneRenderer.ClearPicture(background);
            BeginLayers();
            DrawScene(camera, _view.PlayPixelWidth, h);
            EndBlendMode();
            EndTextureMode();
        }
        if (direct)
        {
            BeginDrawing();
            SceneRenderer.ClearPicture(background);
            section?.Invoke("clear");
            DrawLayers(camera, w, h);
            EndDrawing();
            section?.Invoke("present");
            return null;
        }

        BeginTextureMode(_target);
        SceneRenderer.ClearPicture(background);
        section?.Invoke("clear");
        DrawLayers(camera, w, h);
        EndTextureMode();

        BeginDrawing();
        SceneRenderer.ClearPicture(R.Color.Black);
        DrawTexturePro(_target.Texture, new R.Rectangle(0, 0, w, -h), new R.Rectangle(_view.X, _view.Y, _view.Width, _view.Height),
                       Vector2.Zero, 0, R.Color.White);
        EndDrawing();
        section?.Invoke("present");
        if (!capture) return null;
        var img = LoadImageFromTexture(_target.Texture);
        ImageFlipVertical(ref img);
        return img;
    }

    private static void BeginLayers()
    {
        // Straight alpha for colour, but keep the picture's own alpha opaque under translucent draws.
        R.Rlgl.SetBlendFactorsSeparate(R.Rlgl.SRC_ALPHA, R.Rlgl.ONE_MINUS_SRC_ALPHA, R.Rlgl.ONE, R.Rlgl.ONE_MINUS_SRC_ALPHA,
                                       R.Rlgl.FUNC_ADD, R.Rlgl.FUNC_ADD);
        BeginBlendMode(R.BlendMode.CustomSeparate);
    }

    /// <summary>The picture of <paramref name="w"/> x <paramref name="h"/>: the room (or, when wide, its column drawn already), then the screens.</summary>
    private void DrawLayers(Camera? camera, int w, int h)
    {
        BeginLayers();
        if (_view.Wide)
        {
            int pw = _view.PlayPixelWidth;
            DrawTexturePro(_sceneTarget.Texture, new R.Rectangle(0, 0, pw, -h), new R.Rectangle(_view.PlayX, 0, pw, h),
                           Vector2.Zero, 0, R.Color.White);
        }
        else DrawScene(camera, w, h);
        if (_script is not ({ EmptyFrames: true } or { SkipUi: true }))
        {
            UiPainter.Draw(_world, _fonts!, w, h, _script is { PlainShapes: true } ? null : _flatShapes);
            FocusRing.DrawOnWidgets(_world, h);
        }
        DesktopHost.AdOverlay?.Draw(w, h, _fonts);
        FocusRing.DrawOnAd(_world, DesktopHost.AdOverlay, w, h);
        if (_escPaused || _focusPaused) DrawPauseCover(w, h);
        if (_script?.Section is { } section)
        {
            R.Rlgl.DrawRenderBatchActive();
            section("widgets");
        }
        EndBlendMode();
    }

    /// <summary>The room in 3D and the marks over it, into the current target of <paramref name="w"/> x <paramref name="h"/>.</summary>
    private void DrawScene(Camera? camera, int w, int h)
    {
        if (camera is null || _script is { EmptyFrames: true } or { SkipScene: true }) return;
        var section = _script?.Section;
        _renderer!.Section = section;
        DrawRoom(camera, w, h);
        _marks.Refresh();
        _marks.DrawWorld(_world, camera);
        CauseMarks.DrawWorld(_world, camera);
        section?.Invoke("floor marks");
        _renderer.DrawLabels(_fonts!);
        _marks.DrawScreen(_world, camera, _fonts!, w, h);
        CauseMarks.DrawScreen(_world, camera, _fonts!, w, h);
        if (section is not null)
        {
            R.Rlgl.DrawRenderBatchActive();
            section("words and badges");
        }
    }

    /// <summary>The 3D scene; with "High contrast" on, the dangers in their high-contrast look in place of their own.</summary>
    private void DrawRoom(Camera camera, int w, int h)
    {
        bool highContrast = UserData.HighContrast;
        PlayMarks.HighContrast = highContrast;
        if (highContrast) _hazards.Refresh();
        _renderer!.Hidden = highContrast ? _hazards.Hidden : null;
        _renderer.Draw(_world, camera, w, h);
        if (highContrast) _hazards.Draw(camera, _world.Time);
    }

    private void DrawPauseCover(int w, int h)
    {
        DrawRectangle(0, 0, w, h, new R.Color(0, 0, 0, 150));
        float size = h / 18f;
        _fonts!.DrawCentered("Paused", new Vector2(w / 2f, h * 0.45f), size, R.Color.White);
        _fonts.DrawCentered(_focusPaused && !_escPaused ? "click the window to go on" : "Esc to go on",
                            new Vector2(w / 2f, h * 0.45f + size * 1.3f), size * 0.45f, new R.Color(220, 220, 220, 255));
    }

    private bool WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var img = LoadImageFromTexture(_target.Texture);
            ImageFlipVertical(ref img);
            bool ok = ExportImage(img, full);
            UnloadImage(img);
            if (!ok) Console.Error.WriteLine($"error: could not write {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"error: could not write {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (!_opened) return;
        KeepBounds(closing: true);
        _quickClicks?.Dispose();
        _audio?.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        _flatShapes?.Dispose();
        _flatShapes = null;
        if (_target.Id != 0) UnloadRenderTexture(_target);
        if (_sceneTarget.Id != 0) UnloadRenderTexture(_sceneTarget);
        CloseWindow();
        _opened = false;
    }
}
