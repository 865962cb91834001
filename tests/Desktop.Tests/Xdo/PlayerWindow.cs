using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Microsoft.Data.Sqlite;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The built game in its own process and window, played as a player plays it: input goes in through the X
/// server with xdotool (so it reaches the game the way a real mouse and keyboard do), and the tests judge from
/// the window's own pixels, the UI map the game writes (--ui-map), the player record and the analytics outbox.
/// Positions are given on the game's canvas (origin top left: 1080 x 1920, or wider in a wide window) and
/// converted through the window's letterbox or the wide window's scale, worked out here from the window's size,
/// not taken from the game (only whether the canvas grew sideways is read from the map).
/// </summary>
/// <remarks>
/// Start it inside a SkippableFact or SkippableTheory of the "Static" collection (it needs the
/// <see cref="DisplayFixture"/> display; without one the test is reported as skipped):
/// <code>
/// using var game = PlayerWindow.Start(display, "--level", "3");
/// game.Click("MainUI/Shop");             // a control by its path in the UI map, where it is drawn
/// game.WaitForPanel("ShopUI");
/// game.Key("Escape");
/// var shot = game.Screenshot("shop.png");    // kept under QF_SCREENSHOTS when that is set
/// </code>
/// </remarks>
public sealed class PlayerWindow : IDisposable
{
    public const float DesignWidth = 1080, DesignHeight = 1920;

    private readonly Process _process;
    private readonly StringBuilder _outLive, _errLive;
    private readonly bool _ownsData;

    public string DataDir { get; }
    public string WindowId { get; }
    public string MapFile => Path.Combine(DataDir, "ui-map.json");

    private PlayerWindow(Process process, string dataDir, bool ownsData, string windowId, StringBuilder stdout, StringBuilder stderr)
    {
        _process = process;
        _outLive = stdout;
        _errLive = stderr;
        DataDir = dataDir;
        _ownsData = ownsData;
        WindowId = windowId;
    }

    /// <summary>
    /// Starts the game (without the splash unless <paramref name="args"/> say otherwise) in a fresh data
    /// directory and waits for its window and first UI map. Skips the test (a SkippableFact) when this machine
    /// has no display at all.
    /// </summary>
    public static PlayerWindow Start(DisplayFixture display, params string[] args)
    {
        // Options only. When both overloads were called Start, Start(display, "--level", "1") bound to the one
        // taking a data directory, and those tests shared a directory named "--level" from run to run.
        if (args.Length > 0 && (args.Any(a => a is null) || !args[0].StartsWith("--", StringComparison.Ordinal)))
            throw new ArgumentException("Start takes game options only; use StartIn(display, dataDir, standIns, options) for a data directory", nameof(args));
        return StartWith(display, new Setup(), args);
    }

    /// <summary>
    /// Starts the game on <paramref name="dataDir"/> (a fresh temporary one when null; it is deleted on dispose)
    /// with <paramref name="standIns"/> written as its standins.json when given.
    /// </summary>
    public static PlayerWindow StartIn(DisplayFixture display, string? dataDir, string? standIns, params string[] args) =>
        StartWith(display, new Setup(standIns, null, dataDir), args);

    /// <summary>What the data directory holds before the game starts.</summary>
    /// <param name="StandIns">written as its standins.json (ad timings, modules), when given</param>
    /// <param name="Prefs">run with the player record of the directory open (PlayerPrefs.SetInt and so on), to start from a prepared record</param>
    /// <param name="DataDir">the directory; a fresh temporary one (deleted on dispose) when null</param>
    /// <param name="Environment">more variables for the game's process (a stand-in input device, say)</param>
    public sealed record Setup(string? StandIns = null, Action? Prefs = null, string? DataDir = null,
                               IReadOnlyDictionary<string, string>? Environment = null);

    /// <summary>Starts the game on a data directory prepared by <paramref name="setup"/>.</summary>
    public static PlayerWindow StartWith(DisplayFixture display, Setup setup, params string[] args)
    {
        display.Require();
        var (standIns, seed, dataDir) = (setup.StandIns, setup.Prefs, setup.DataDir);
        foreach (var tool in new[] { "xdotool", "import" })
            if (Which(tool) is null) throw new InvalidOperationException($"window tests need {tool} (apt-get install xdotool imagemagick; .ci/run does it)");
        bool owns = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("quietfloors-play-").FullName;
        Directory.CreateDirectory(dataDir);
        if (standIns is not null) File.WriteAllText(Path.Combine(dataDir, StandInSettings.FileName), standIns);
        if (seed is not null)
        {
            QuietFloors.Engine.PlayerPrefs.Open(dataDir);
            try { seed(); }
            finally { QuietFloors.Engine.PlayerPrefs.Close(); }
        }
        var map = Path.Combine(dataDir, "ui-map.json");
        File.Delete(map);

        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "QuietFloors.exe" : "QuietFloors");
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("--ui-map");
        psi.ArgumentList.Add(map);
        if (!args.Contains("--splash")) psi.ArgumentList.Add("--no-splash");
        // "--pad": the game reads its gamepad from a file the test writes (see Pad) in place of the device.
        if (args.Contains("--pad"))
        {
            var pad = Path.Combine(dataDir, PadFileName);
            File.WriteAllText(pad, "");
            psi.ArgumentList.Add("--pad-input");
            psi.ArgumentList.Add(pad);
        }
        foreach (var a in args.Where(a => a is not "--splash" and not "--pad")) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY");
        // No sound device is needed, and ALSA's complaints about a missing one are noise here.
        psi.Environment["ALSA_CONFIG_PATH"] = WriteNullAlsa(dataDir);
        foreach (var (name, value) in setup.Environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;

        var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {exe}");
        var outText = new StringBuilder();
        var errText = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (outText) outText.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errText) errText.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        string? id = null;
        var until = DateTime.UtcNow.AddSeconds(60 * Slowness());
        while (id is null && DateTime.UtcNow < until && !p.HasExited)
        {
            // Only a mapped window can take the focus and the input.
            var found = Run("xdotool", "search", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "QuietFloors");
            id = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (id is null) Thread.Sleep(100);
        }
        if (id is null)
        {
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit();
            throw new InvalidOperationException($"the game's window did not appear (exit {(p.HasExited ? p.ExitCode : -1)}): {errText}");
        }
        var w = new PlayerWindow(p, dataDir, owns, id, outText, errText);
        w.WaitUntil(() => File.Exists(map), "the first UI map", 60);
        // Keys go to the focused window: give it the focus and see that it has it before any input.
        w.WaitUntil(() =>
        {
            Run("xdotool", "windowfocus", "--sync", id);
            return Run("xdotool", "getwindowfocus").Output.Trim() == id;
        }, "the window to have the keyboard focus", 20);
        return w;
    }

    /// <summary>What the game wrote to standard output so far.</summary>
    public string Stdout { get { lock (_outLive) return _outLive.ToString(); } }

    /// <summary>What the game wrote to standard error so far.</summary>
    public string Stderr { get { lock (_errLive) return _errLive.ToString(); } }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    // ----- where things are -----

    /// <summary>The window's inner size as the X server has it.</summary>
    public (int Width, int Height) Size()
    {
        var (_, _, w, h) = Geometry();
        return (w, h);
    }

    /// <summary>The window's place on the screen and its inner size, as the X server has them.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var r = Run("xdotool", "getwindowgeometry", "--shell", WindowId);
        int Get(string key) => int.Parse(r.Output.Split('\n').First(l => l.StartsWith(key + "=")).Split('=')[1], CultureInfo.InvariantCulture);
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    /// <summary>Moves the window's top-left corner to a point of the screen, as dragging its title bar would.</summary>
    public void MoveTo(int x, int y)
    {
        Run("xdotool", "windowmove", "--sync", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        WaitUntil(() => Geometry() is var g && g.X == x && g.Y == y, $"the window to move to {x}, {y}");
    }

    /// <summary>The picture's place in a window of the given size: the largest 9:16 rectangle that fits, centred.</summary>
    public static (float X, float Y, float Width, float Height) Letterbox(int width, int height)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        float vw = w, vh = w * DesignHeight / DesignWidth;
        if (vh > h)
        {
            vh = h;
            vw = h * DesignWidth / DesignHeight;
        }
        vw = MathF.Max(1, MathF.Round(vw));
        vh = MathF.Max(1, MathF.Round(vh));
        return (MathF.Floor((w - vw) / 2), MathF.Floor((h - vh) / 2), vw, vh);
    }

    /// <summary>
    /// Whether a window of this size shows the game's screens wide (the canvas grown sideways, the HUD beside the
    /// room): at least as wide, in the design height's units, as a 1080 column with a side panel either side.
    /// </summary>
    public static bool IsWide(int width, int height) =>
        width * DesignHeight >= QuietFloors.Game.GameUi.WideCanvasMinWidth * height;

    /// <summary>
    /// A canvas point (top left origin) as a point of the window. A portrait screen's canvas (1080 x 1920) sits in
    /// the window's letterbox; a wide one (the map says the canvas grew) covers the whole window, 1920 units high.
    /// </summary>
    public Vector2 ToWindow(Vector2 design)
    {
        var (w, h) = Size();
        if (Map().Canvas.Width > DesignWidth + 0.5f) return design * (h / DesignHeight);
        var (x, y, vw, vh) = Letterbox(w, h);
        return new Vector2(x + design.X * vw / DesignWidth, y + design.Y * vh / DesignHeight);
    }

    /// <summary>The game's current UI map (what is on screen and where).</summary>
    public UiMapView Map()
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return UiMapView.Parse(File.ReadAllText(MapFile)); }
            catch (Exception e) when (attempt < 20 && e is IOException or System.Text.Json.JsonException)
            {
                Thread.Sleep(20); // caught between the game's write and its move
            }
        }
    }

    /// <summary>
    /// Waits until a control whose path ends with <paramref name="path"/> is drawn, reachable, interactable and
    /// still (panels slide and grow in as they open: a press aimed at a moving button can miss).
    /// </summary>
    public UiMapView.Control WaitForControl(string path, double seconds = 10)
    {
        // Its centre still over three looks 50 ms apart: a panel's overshooting pop pauses only briefly at its
        // peak. A pulsing button grows and shrinks about a centre that stays put.
        UiMapView.Control? last = null;
        int still = 0;
        return WaitUntil(() =>
        {
            var now = Map().Find(path) is { Reachable: true, Interactable: true } c ? c : null;
            bool same = now is not null && last is not null && Vector2.Distance(now.Centre, last.Centre) < 1f;
            still = same ? still + 1 : 0;
            last = now;
            if (still < 2) Thread.Sleep(50);
            return still >= 2 ? now : null;
        }, $"control \"{path}\" to be pressable", seconds, () => Map().Describe())!;
    }

    public void WaitForPanel(string name, double seconds = 10) =>
        WaitUntil(() => Map().Panels.Contains(name), $"panel {name} to open", seconds, () => Map().Describe());

    public void WaitForPanelClosed(string name, double seconds = 10) =>
        WaitUntil(() => !Map().Panels.Contains(name), $"panel {name} to close", seconds, () => Map().Describe());

    /// <summary>Waits until some text on screen contains <paramref name="text"/>; returns that label.</summary>
    public UiMapView.Label WaitForText(string text, double seconds = 10) =>
        WaitUntil(() => Map().Texts.FirstOrDefault(t => t.Text.Contains(text, StringComparison.Ordinal)),
                  $"text \"{text}\" on screen", seconds, () => Map().Describe())!;

    // ----- input -----

    /// <summary>
    /// Presses and releases the left button at a design point; <paramref name="holdMs"/> 0 is a quick click.
    /// With <paramref name="onPicture"/> (a point on the game's picture) it checks the window took the press:
    /// a press the X server delivered that the game did not take fails the test; one the server never
    /// delivered (xdotool under load drops one now and then) is sent again. With <paramref name="rest"/> false
    /// a quick click goes out with the move in one go, as a quick hand sends them (no frame between them).
    /// </summary>
    public void Click(Vector2 design, int holdMs = 0, bool onPicture = true, bool rest = true)
    {
        for (int attempt = 1; ; attempt++)
        {
            var before = Map();
            var p = ToWindow(design);
            if (!rest && holdMs <= 0)
            {
                Run("xdotool", "mousemove", "--window", WindowId, ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture),
                    ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture), "click", "1");
            }
            else
            {
                Move(p);
                // Let the window draw a frame or two with the pointer there before the press (a press that comes
                // with the move has tests of its own).
                if (rest) Thread.Sleep(60);
                if (holdMs <= 0) Run("xdotool", "click", "1");
                else
                {
                    Run("xdotool", "mousedown", "1");
                    Thread.Sleep(holdMs);
                    Run("xdotool", "mouseup", "1");
                }
            }
            if (!onPicture) return;
            // Wait until the window took the press, or has run a second of frames (two beats) without it: a
            // loaded machine can stall the window for longer than a click takes, and a press sent again then
            // would land twice.
            var until = DateTime.UtcNow.AddSeconds(15);
            UiMapView after;
            while (true)
            {
                after = Map();
                if (after.Presses > before.Presses)
                {
                    AwaitRelease();
                    return;
                }
                if (after.Beat >= before.Beat + 3 || DateTime.UtcNow > until || _process.HasExited) break;
                Thread.Sleep(20);
            }
            bool delivered = after.RawPresses is { } raw && raw > before.RawPresses;
            if (delivered || after.RawPresses is null || attempt >= 3)
                throw new Xunit.Sdk.XunitException(
                    $"the window did not take a click at {design} (attempt {attempt}, server delivered it: {delivered})\n{after.Describe()}");
        }
    }

    /// <summary>Clicks the middle of a control once it is pressable (waiting for it first).</summary>
    public void Click(string path, int holdMs = 0, double seconds = 10, bool rest = true) =>
        Click(WaitForControl(path, seconds).Centre, holdMs, rest: rest);

    /// <summary>
    /// Presses a rewarded-video button until its video shows (the stand-in may still be loading one, and then
    /// the press does nothing, as on a phone), and returns the showing ad.
    /// </summary>
    public UiMapView.Ad PressForVideo(string buttonPath, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            Click(buttonPath);
            var shown = DateTime.UtcNow.AddSeconds(4);
            while (DateTime.UtcNow < shown)
            {
                if (Map().ShowingAd is { } ad) return ad;
                Thread.Sleep(50);
            }
            if (DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException($"no video after pressing {buttonPath} for {seconds} s\n{Map().Describe()}");
        }
    }

    /// <summary>Presses at <paramref name="from"/>, drags in steps to <paramref name="to"/>, holds, and lets go unless told not to.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, int stepMs = 20, int holdMs = 0, bool release = true)
    {
        Move(ToWindow(from));
        Run("xdotool", "mousedown", "1");
        AwaitPress();
        Thread.Sleep(stepMs);
        for (int i = 1; i <= steps; i++)
        {
            Move(ToWindow(Vector2.Lerp(from, to, i / (float)steps)));
            Thread.Sleep(stepMs);
        }
        if (holdMs > 0) Thread.Sleep(holdMs);
        if (release)
        {
            Run("xdotool", "mouseup", "1");
            AwaitRelease();
        }
    }

    /// <summary>
    /// A quick flick: the finger goes down at <paramref name="from"/>, moves halfway, and the last move and the
    /// release reach the window together (one xdotool call), so the game reads both in the same frame.
    /// </summary>
    public void Flick(Vector2 from, Vector2 to, int stepMs = 40)
    {
        Move(ToWindow(from));
        Run("xdotool", "mousedown", "1");
        AwaitPress();
        Thread.Sleep(stepMs);
        Move(ToWindow(Vector2.Lerp(from, to, 0.5f)));
        Thread.Sleep(stepMs);
        var p = ToWindow(to);
        Run("xdotool", "mousemove", "--window", WindowId, ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture),
            ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture), "mouseup", "1");
        AwaitRelease();
    }

    /// <summary>
    /// Steers with the mouse as a finger on the floating joystick, the way the replays do: at each step's time
    /// (seconds from the start) the finger goes down at <paramref name="anchor"/> if it is up and moves to the
    /// anchor plus the step's direction (x right, y up, length up to 1) times the ring's radius; a (0, 0) step
    /// lifts it. It lifts <paramref name="holdAfter"/> seconds after the last step.
    /// </summary>
    public void Steer(IEnumerable<(double T, float X, float Y)> steps, Vector2 anchor, double holdAfter = 0.3, float radius = JoystickRadius)
    {
        var list = steps.OrderBy(s => s.T).ToList();
        bool down = false;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < list.Count; i++)
        {
            // Late steps are skipped to the latest one due, so the path keeps to the script's time.
            while (i + 1 < list.Count && list[i + 1].T <= clock.Elapsed.TotalSeconds) i++;
            var wait = list[i].T - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            var (_, x, y) = list[i];
            if (x == 0 && y == 0)
            {
                if (down) Run("xdotool", "mouseup", "1");
                down = false;
                continue;
            }
            if (!down)
            {
                Move(ToWindow(anchor));
                Run("xdotool", "mousedown", "1");
                down = true;
                AwaitPress();
            }
            Move(ToWindow(anchor + new Vector2(x, -y) * radius));
        }
        var end = (list.Count > 0 ? list[^1].T : 0) + holdAfter - clock.Elapsed.TotalSeconds;
        if (end > 0) Thread.Sleep(TimeSpan.FromSeconds(end));
        if (down) Run("xdotool", "mouseup", "1");
    }

    /// <summary>
    /// Waits (up to half a second) until the game has taken the press. It samples the mouse once a frame, so a
    /// move sent in the frame of the press would be taken as the press point: the joystick would sit under the
    /// finger with no tilt. A press on something that takes no pointer (a bar beside the picture) never shows.
    /// </summary>
    private void AwaitPress()
    {
        var until = DateTime.UtcNow.AddSeconds(0.5 * Slowness());
        while (DateTime.UtcNow < until && !Map().Pressed) Thread.Sleep(10);
    }

    /// <summary>
    /// Waits (up to half a second) until the game has read the release. A release and the next move that reach
    /// the window in one frame cannot be told apart from a drag whose last move came with its release, which the
    /// game takes as a move: a slider let go would jump to wherever the pointer went next. A hand on a mouse
    /// never lets go and lands somewhere else within one frame.
    /// </summary>
    private void AwaitRelease()
    {
        var until = DateTime.UtcNow.AddSeconds(0.5 * Slowness());
        while (DateTime.UtcNow < until && Map().Pressed) Thread.Sleep(10);
    }

    /// <summary>Half the joystick ring's size in design units.</summary>
    public const float JoystickRadius = 150;

    /// <summary>The winning joystick script of a level (assets/Replays/N.json) as (time, x, y) steps.</summary>
    public static List<(double T, float X, float Y)> ReplaySteps(int level)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(ReplayFile(level)));
        return doc.RootElement.GetProperty("steps").EnumerateArray()
                  .Select(s => (s.GetProperty("t").GetDouble(), s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle())).ToList();
    }

    /// <summary>The path of a level's shipped winning script (assets/Replays/N.json).</summary>
    public static string ReplayFile(int level)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "assets", "Replays", $"{level}.json"))) dir = dir.Parent;
        if (dir is null) throw new FileNotFoundException($"no assets/Replays/{level}.json above {AppContext.BaseDirectory}");
        return Path.Combine(dir.FullName, "assets", "Replays", $"{level}.json");
    }

    private const string PadFileName = "pad-input.txt";

    /// <summary>
    /// Works the gamepad of a game started with "--pad": each line is read by the game as the pad's state in a
    /// later frame ("press a", "down b", "up b", "stick 0 -1"; buttons a, b, start, up, down, left, right).
    /// </summary>
    public void Pad(params string[] lines)
    {
        var file = Path.Combine(DataDir, PadFileName);
        if (!File.Exists(file)) throw new InvalidOperationException("start the game with \"--pad\" to work its gamepad");
        File.AppendAllLines(file, lines);
    }

    /// <summary>Lets go of the left button (after a drag with release: false).</summary>
    public void Release() => Run("xdotool", "mouseup", "1");

    /// <summary>Taps keys, xdotool names ("Escape", "r", "shift+w").</summary>
    public void Key(params string[] keys)
    {
        var args = new List<string> { "key", "--clearmodifiers" };
        args.AddRange(keys);
        Run("xdotool", args.ToArray());
    }

    /// <summary>Holds a key for <paramref name="ms"/> milliseconds.</summary>
    public void HoldKey(string key, int ms)
    {
        Run("xdotool", "keydown", key);
        Thread.Sleep(ms);
        Run("xdotool", "keyup", key);
    }

    public void KeyDown(string key) => Run("xdotool", "keydown", key);

    public void KeyUp(string key) => Run("xdotool", "keyup", key);

    /// <summary>Resizes the window (the game follows: letterboxed, or wide with the HUD beside the room).</summary>
    public void Resize(int width, int height)
    {
        Run("xdotool", "windowsize", "--sync", WindowId, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        WaitUntil(() => Map().Window == (width, height), $"the game to see a {width} x {height} window");
    }

    private void Move(Vector2 window) =>
        Run("xdotool", "mousemove", "--window", WindowId,
            ((int)MathF.Round(window.X)).ToString(CultureInfo.InvariantCulture),
            ((int)MathF.Round(window.Y)).ToString(CultureInfo.InvariantCulture));

    // ----- looking -----

    /// <summary>
    /// The window's pixels as the X server shows them. Kept as <paramref name="keepAs"/> in the QF_SCREENSHOTS
    /// folder when that is set.
    /// </summary>
    public WindowPicture Screenshot(string? keepAs = null)
    {
        var (w, h) = Size();
        var r = RunBytes("import", "-window", WindowId, "-depth", "8", "rgb:-");
        if (r.Length < w * h * 3) throw new InvalidOperationException($"import gave {r.Length} bytes for a {w} x {h} window");
        var picture = new WindowPicture(w, h, r);
        if (keepAs is not null && Environment.GetEnvironmentVariable("QF_SCREENSHOTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            Run("import", "-window", WindowId, Path.Combine(dir, keepAs));
        }
        return picture;
    }

    /// <summary>The colour at a design point, read from the window.</summary>
    public (byte R, byte G, byte B) PixelAt(Vector2 design) => Screenshot().At(ToWindow(design));

    // ----- the game's files -----

    /// <summary>A stored value of the player record, as text (null when not stored).</summary>
    public string? Pref(string key)
    {
        var file = Path.Combine(DataDir, "prefs.db");
        if (!File.Exists(file)) return null;
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is { } v and not DBNull ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;
    }

    public int PrefInt(string key, int fallback = 0) =>
        Pref(key) is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary>The names of the analytics events in the outbox, oldest first.</summary>
    public List<string> Events()
    {
        var list = new List<string>();
        var file = Path.Combine(DataDir, "analytics.db");
        if (!File.Exists(file)) return list;
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name FROM outbox ORDER BY seq";
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    // ----- waiting -----

    /// <summary>Polls <paramref name="probe"/> until it gives a value (or true), failing with what it waited for.</summary>
    public T WaitUntil<T>(Func<T?> probe, string what, double seconds = 10, Func<string>? context = null)
    {
        // The time given is for a quiet machine: a loaded one gets more, so a slow game is not taken for a broken one.
        seconds *= Slowness();
        context ??= () => Map().Describe();
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var v = probe();
            if (v is not null && (v is not bool b || b)) return v;
            if (_process.HasExited)
                throw new Xunit.Sdk.XunitException($"the game exited ({_process.ExitCode}) while waiting for {what}\n{Stderr}");
            if (DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException($"timed out after {seconds:0.#} s waiting for {what}\n" + Describe(context));
            Thread.Sleep(30);
        }
    }

    public void WaitUntil(Func<bool> probe, string what, double seconds = 10, Func<string>? context = null) =>
        WaitUntil<bool>(() => probe(), what, seconds, context);

    // ----- closing -----

    /// <summary>Closes the window as its close button would (WM_DELETE_WINDOW) and waits for the game to exit.</summary>
    public int Close(double seconds = 15)
    {
        if (!_process.HasExited) X11.RequestClose(WindowId);
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException($"the game did not exit within {seconds} s of closing its window");
        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Closed the way a player closes it when a test stopped early, killed only if it will not go.
            try { X11.RequestClose(WindowId); }
            catch (InvalidOperationException) { }
            if (!_process.WaitForExit(5000))
            {
                try { _process.Kill(); } catch (InvalidOperationException) { }
                _process.WaitForExit(5000);
            }
        }
        _process.Dispose();
        if (_ownsData)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    private static string Describe(Func<string> context)
    {
        try { return context(); }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException) { return "(no UI map: " + e.Message + ")"; }
    }

    /// <summary>
    /// How much slower than a quiet machine this one runs now: the load average per core, at least 1 and at most 6.
    /// </summary>
    public static double Slowness()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            double load = double.Parse(first, CultureInfo.InvariantCulture);
            return Math.Clamp(load / Environment.ProcessorCount, 1, 6);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return 1; }
    }

    // ----- processes -----

    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Runs an X tool. A busy X server now and then drops a new connection; a tool that could not connect did
    /// nothing, so it is run again (a few times, a moment apart).
    /// </summary>
    internal static (int Code, string Output) Run(string tool, params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            var r = RunOnce(tool, args);
            if (r.Code == 0 || attempt >= 20 || !CouldNotConnect(r.Output)) return r;
            Thread.Sleep(50);
        }
    }

    private static bool CouldNotConnect(string output) =>
        output.Contains("Can't open display", StringComparison.Ordinal) || output.Contains("unable to open X server", StringComparison.Ordinal);

    private static (int Code, string Output) RunOnce(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    private static byte[] RunBytes(string tool, params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return RunBytesOnce(tool, args); }
            catch (InvalidOperationException e) when (attempt < 20 && CouldNotConnect(e.Message)) { Thread.Sleep(50); }
        }
    }

    private static byte[] RunBytesOnce(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err.Result}");
        return ms.ToArray();
    }

    private static string WriteNullAlsa(string dataDir)
    {
        var file = Path.Combine(dataDir, "alsa-null.conf");
        File.WriteAllText(file, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return file;
    }
}

/// <summary>A window's pixels, top row first.</summary>
public sealed class WindowPicture(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public (byte R, byte G, byte B) At(Vector2 window)
    {
        int x = Math.Clamp((int)window.X, 0, Width - 1), y = Math.Clamp((int)window.Y, 0, Height - 1);
        int i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>How many pixels of a window rectangle lie within <paramref name="tolerance"/> of a colour.</summary>
    public int Count(Vector2 topLeft, Vector2 size, (byte R, byte G, byte B) want, int tolerance)
    {
        int n = 0;
        for (int y = (int)topLeft.Y; y < (int)(topLeft.Y + size.Y); y++)
            for (int x = (int)topLeft.X; x < (int)(topLeft.X + size.X); x++)
            {
                var c = At(new Vector2(x, y));
                if (Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance) n++;
            }
        return n;
    }
}
