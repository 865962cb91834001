using System.Text.Json;
using System.Text.Json.Serialization;

namespace QuietFloors.Game;

/// <summary>One joystick reading of a replay: held from <see cref="t"/> until the next step's time.</summary>
public sealed record ReplayStep
{
    /// <summary>Seconds since the level started.</summary>
    public float t { get; init; }
    /// <summary>Right, in the unit disc.</summary>
    public float x { get; init; }
    /// <summary>Up, in the unit disc; (0, 0) means the finger is lifted.</summary>
    public float y { get; init; }
}

/// <summary>A recorded input script that plays a level: timed joystick readings.</summary>
public sealed record Replay
{
    public int level { get; init; }
    public float frameTime { get; init; } = 0.02f;
    public List<ReplayStep> steps { get; init; } = new();

    /// <summary>The shortest frame a script may ask for: finer frames would take hours to play a level.</summary>
    public const float MinFrameTime = 0.001f;

    /// <summary>The longest frame a script may ask for (the physics step is 0.02 s).</summary>
    public const float MaxFrameTime = 0.1f;

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static Replay Parse(string json, string source = "(text)")
    {
        Replay? r;
        try { r = JsonSerializer.Deserialize<Replay>(json, Options); }
        catch (JsonException e) { throw new FormatException($"{source}: not a replay script: {e.Message}", e); }
        if (r is null) throw new FormatException($"{source}: empty replay script");
        if (r.level < 1) throw new FormatException($"{source}: level must be 1 or more");
        if (!(r.frameTime >= MinFrameTime && r.frameTime <= MaxFrameTime))
            throw new FormatException(FormattableString.Invariant($"{source}: frameTime must lie in [{MinFrameTime}, {MaxFrameTime}]"));
        if (r.steps is null) throw new FormatException($"{source}: steps must be a list");
        float last = float.NegativeInfinity;
        foreach (var (s, i) in r.steps.Select((s, i) => (s, i)))
        {
            if (s is null) throw new FormatException($"{source}: steps[{i}] is null, not a step");
            if (!(s.t >= last)) throw new FormatException($"{source}: steps[{i}].t goes back in time");
            if (!float.IsFinite(s.x) || !float.IsFinite(s.y) || s.x * s.x + s.y * s.y > 1.0001f)
                throw new FormatException($"{source}: steps[{i}] lies outside the unit disc");
            last = s.t;
        }
        return r;
    }

    public static Replay Load(string path) => Parse(File.ReadAllText(path), path);

    public string ToJson()
    {
        // One step per line keeps the committed scripts readable in a diff.
        var lines = steps.Select(s => "  " + JsonSerializer.Serialize(new { t = Round(s.t), x = Round(s.x), y = Round(s.y) }));
        return "{\"level\": " + level + ", \"frameTime\": " + frameTime.ToString(System.Globalization.CultureInfo.InvariantCulture)
               + ", \"steps\": [\n" + string.Join(",\n", lines) + "\n]}\n";
    }

    private static float Round(float v) => MathF.Round(v, 4);
}
