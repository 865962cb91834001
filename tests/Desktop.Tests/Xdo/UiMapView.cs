using System.Numerics;
using System.Text;
using System.Text.Json;

namespace QuietFloors.Desktop.Tests;

/// <summary>The UI map the game writes with --ui-map: what is on screen, in design units with the origin top left.</summary>
public sealed class UiMapView
{
    public sealed record Control(string Path, string Kind, Vector2 TopLeft, Vector2 Size, bool Interactable, bool Reachable, bool? IsOn)
    {
        public Vector2 Centre => TopLeft + Size / 2;
    }

    public sealed record Label(string Path, string Text, Vector2 TopLeft, Vector2 Size)
    {
        public Vector2 Centre => TopLeft + Size / 2;
    }

    /// <summary>A showing ad: its kind (1 rewarded video, 2 interstitial), whether it ran to the end, its close button once shown.</summary>
    public sealed record Ad(int Type, bool Completed, Vector2? CloseTopLeft, Vector2? CloseSize)
    {
        public Vector2? CloseCentre => CloseTopLeft is { } p && CloseSize is { } s ? p + s / 2 : null;
    }

    public (int Width, int Height) Window { get; private init; }

    /// <summary>The canvas's size in its units: 1080 x 1920, or wider in a wide window.</summary>
    public (float Width, float Height) Canvas { get; private init; } = (1080, 1920);

    /// <summary>The room's part of the canvas (its column in a wide window), top left and size in canvas units.</summary>
    public (Vector2 TopLeft, Vector2 Size) Play { get; private init; } = (Vector2.Zero, new Vector2(1080, 1920));
    public bool Paused { get; private init; }

    /// <summary>Goes up twice a second while the window runs frames.</summary>
    public long Beat { get; private init; }

    /// <summary>The frames the window had drawn when the current beat began (two beats apart give the frame rate).</summary>
    public long FrameAtBeat { get; private init; }

    /// <summary>Left presses the window took on its picture since it opened.</summary>
    public int Presses { get; private init; }

    /// <summary>Left presses the X server delivered over the window (null where the game cannot tell).</summary>
    public int? RawPresses { get; private init; }

    /// <summary>Steering keys (WASD, arrows) the window saw go down since it opened.</summary>
    public int KeyPresses { get; private init; }

    /// <summary>The game holds a press of the mouse (its pointer 0 is down).</summary>
    public bool Pressed { get; private init; }
    public List<string> Panels { get; private init; } = new();

    /// <summary>The path of the control the gamepad or the arrow keys have focused (null while the focus is not in use).</summary>
    public string? Focus { get; private init; }
    public List<Control> Controls { get; private init; } = new();
    public List<Label> Texts { get; private init; } = new();
    public Ad? ShowingAd { get; private init; }

    /// <summary>Where the character stands, in world units (null outside the game scene).</summary>
    public Vector3? Player { get; private init; }

    /// <summary>The first control whose path is <paramref name="path"/> or ends with "/" + it (see <see cref="Matches"/>).</summary>
    public Control? Find(string path) => Controls.FirstOrDefault(c => Matches(c.Path, path));

    public IEnumerable<Control> FindAll(string path) => Controls.Where(c => Matches(c.Path, path));

    public bool Has(string path) => Find(path) is not null;

    /// <summary>The whole path or its tail from a "/"; a final "*" matches any rest of the last name ("Card/Level*").</summary>
    private static bool Matches(string full, string path)
    {
        if (!path.EndsWith('*')) return full == path || full.EndsWith("/" + path, StringComparison.Ordinal);
        string stem = path[..^1];
        int cut = full.LastIndexOf('/');
        string parent = cut < 0 ? "" : full[..(cut + 1)], name = full[(cut + 1)..];
        int stemCut = stem.LastIndexOf('/');
        string stemParent = stemCut < 0 ? "" : stem[..(stemCut + 1)], stemName = stem[(stemCut + 1)..];
        return name.StartsWith(stemName, StringComparison.Ordinal) && (stemParent == "" || ("/" + parent).EndsWith("/" + stemParent, StringComparison.Ordinal));
    }

    /// <summary>A short account of the screen, for failure messages.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("panels: ").AppendJoin(", ", Panels).AppendLine();
        if (Paused) sb.AppendLine("paused");
        if (Focus is { } f) sb.AppendLine($"focus on {f}");
        if (Player is { } pl) sb.AppendLine($"player at {pl}");
        if (ShowingAd is { } ad) sb.AppendLine($"ad {ad.Type} completed={ad.Completed} close={ad.CloseCentre}");
        foreach (var c in Controls)
            sb.AppendLine($"  {c.Path} ({c.Kind}) at {c.Centre} {(c.Reachable ? "" : "covered ")}{(c.Interactable ? "" : "disabled")}");
        sb.Append("texts: ").AppendJoin(" | ", Texts.Select(t => t.Text));
        return sb.ToString();
    }

    public static UiMapView Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        static Vector2 V(JsonElement a, int i) => new(a[i].GetSingle(), a[i + 1].GetSingle());
        var window = root.GetProperty("window");
        Ad? ad = null;
        if (root.TryGetProperty("ad", out var a))
        {
            bool hasClose = a.TryGetProperty("close", out var close);
            ad = new Ad(a.GetProperty("type").GetInt32(), a.GetProperty("completed").GetBoolean(),
                        hasClose ? V(close, 0) : null, hasClose ? V(close, 2) : null);
        }
        return new UiMapView
        {
            Window = (window[0].GetInt32(), window[1].GetInt32()),
            Canvas = root.TryGetProperty("canvas", out var cv) ? (cv[0].GetSingle(), cv[1].GetSingle()) : (1080, 1920),
            Play = root.TryGetProperty("play", out var pa) ? (V(pa, 0), V(pa, 2)) : (Vector2.Zero, new Vector2(1080, 1920)),
            Paused = root.GetProperty("paused").GetBoolean(),
            Pressed = root.TryGetProperty("pressed", out var pressed) && pressed.GetBoolean(),
            Presses = root.TryGetProperty("presses", out var presses) ? presses.GetInt32() : 0,
            Beat = root.TryGetProperty("beat", out var beat) ? beat.GetInt64() : 0,
            FrameAtBeat = root.TryGetProperty("frameAtBeat", out var frames) ? frames.GetInt64() : 0,
            RawPresses = root.TryGetProperty("rawPresses", out var raw) ? raw.GetInt32() : null,
            Focus = root.TryGetProperty("focus", out var focus) ? focus.GetString() : null,
            KeyPresses = root.TryGetProperty("keyPresses", out var keys) ? keys.GetInt32() : 0,
            Panels = root.GetProperty("panels").EnumerateArray().Select(p => p.GetString()!).ToList(),
            Controls = root.GetProperty("controls").EnumerateArray().Select(c =>
            {
                var r = c.GetProperty("rect");
                bool? on = c.TryGetProperty("isOn", out var t) ? t.GetBoolean() : null;
                return new Control(c.GetProperty("path").GetString()!, c.GetProperty("kind").GetString()!, V(r, 0), V(r, 2),
                                   c.GetProperty("interactable").GetBoolean(), c.GetProperty("reachable").GetBoolean(), on);
            }).ToList(),
            Texts = root.GetProperty("texts").EnumerateArray().Select(t =>
            {
                var r = t.GetProperty("rect");
                return new Label(t.GetProperty("path").GetString()!, t.GetProperty("text").GetString()!, V(r, 0), V(r, 2));
            }).ToList(),
            ShowingAd = ad,
            Player = root.TryGetProperty("player", out var pl) ? new Vector3(pl[0].GetSingle(), pl[1].GetSingle(), pl[2].GetSingle()) : null,
        };
    }
}
