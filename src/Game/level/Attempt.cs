using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace QuietFloors.Game;

/// <summary>
/// One recorded attempt at a level: its input in the form of a replay script (timed joystick readings, a
/// reading of (0, 0) being a lift of the finger), with what a later game needs to play it again exactly
/// (the level's random seed and the version of the level it was played on) and how it ended. Saved
/// attempts are files of this form; <c>--replay</c> plays them.
/// </summary>
public sealed record Attempt
{
    /// <summary>The version of this file form; a file of another form is refused.</summary>
    public const int FormVersion = 1;

    /// <summary>Marks the file as an attempt (and says which form of one).</summary>
    public int attempt { get; init; } = FormVersion;



    public int level { get; init; }
    public float frameTime { get; init; } = 0.02f;

    /// <summary>The level's random seed when it was played.</summary>
    public int seed { get; init; }

    /// <summary>A digest of the level as it was played: a changed level cannot be replayed.</summary>
    public string levelVersion { get; init; } = "";

    /// <summary>The game that recorded it, for a bug report.</summary>
    public string game { get; init; } = "";

    /// <summary>When it was played, local time, for the player (and the file name).</summary>
    public string played { get; init; } = "";

    public int skin { get; init; }
    public int trail { get; init; }

    /// <summary>The level's physics step at which the loss was reported (<see cref="LossCause.Step"/>); -1: not lost.</summary>
    public int lostAtStep { get; init; } = -1;

    /// <summary>What caught the player (<see cref="LossKind"/> by name).</summary>
    public string cause { get; init; } = nameof(LossKind.None);

    /// <summary>Which part of the level did it (<see cref="LossCause.SourcePath"/>); empty for a fall.</summary>
    public string causePath { get; init; } = "";

    /// <summary>The input, as in a replay script: t = 0 is the end of the level's first physics step.</summary>
    public List<ReplayStep> steps { get; init; } = new();

    /// <summary>The longest attempt a file may hold (an hour of play).</summary>
    public const int MaxSteps = 180_000;

    public LossKind Kind => Enum.TryParse<LossKind>(cause, out var k) ? k : LossKind.None;

    public bool Lost => lostAtStep >= 0;

    /// <summary>Seconds into the level at which it was lost (the replay scripts' clock).</summary>
    public float LostAtSeconds => (lostAtStep - 1) * frameTime;

    /// <summary>The level's physics step a script time falls on (t = 0 is step 1).</summary>
    public int StepOf(float t) => (int)MathF.Round(t / frameTime) + 1;

    /// <summary>The input as a plain replay script (what the level tool and <c>--replay</c> of scripts read).</summary>
    public Replay ToReplay() => new() { level = level, frameTime = frameTime, steps = steps.ToList() };

    private static readonly JsonSerializerOptions Options = new()
    {
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = false,
    };

    /// <summary>Whether <paramref name="json"/> is meant as an attempt (it carries the marker), whatever else is wrong with it.</summary>
    public static bool LooksLikeAttempt(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("attempt", out _);
        }
        catch (JsonException)
        {
            // A damaged attempt (cut short, say) still starts as one: the marker is written first.
            return System.Text.RegularExpressions.Regex.IsMatch(json, "^\\s*\\{\\s*\"attempt\"\\s*:");
        }
    }

    /// <summary>Reads an attempt; a damaged file, or one that is not an attempt, is refused with one line.</summary>
    public static Attempt Parse(string json, string source = "(text)")
    {
        Attempt? a;
        try { a = JsonSerializer.Deserialize<Attempt>(json, Options); }
        catch (JsonException e) { throw new FormatException($"{source}: not a saved attempt (or a damaged one): {FirstLine(e.Message)}", e); }
        if (a is null) throw new FormatException($"{source}: not a saved attempt (empty)");
        if (!LooksLikeAttempt(json)) throw new FormatException($"{source}: not a saved attempt (no \"attempt\" marker)");
        if (a.attempt != FormVersion)
            throw new FormatException($"{source}: a saved attempt of another form ({a.attempt}); this game reads form {FormVersion}");
        if (a.level < 1) throw new FormatException($"{source}: damaged attempt: level must be 1 or more");
        if (!(a.frameTime >= Replay.MinFrameTime && a.frameTime <= Replay.MaxFrameTime))
            throw new FormatException($"{source}: damaged attempt: frameTime out of range");
        if (a.steps is null || a.steps.Count > MaxSteps) throw new FormatException($"{source}: damaged attempt: steps missing or too many");
        if (a.lostAtStep < -1 || a.lostAtStep > MaxSteps + 2) throw new FormatException($"{source}: damaged attempt: lostAtStep out of range");
        if (!Enum.TryParse<LossKind>(a.cause, out _)) throw new FormatException($"{source}: damaged attempt: unknown cause \"{a.cause}\"");
        if (a.levelVersion is null || a.causePath is null || a.game is null || a.played is null)
            throw new FormatException($"{source}: damaged attempt: a text field is null");
        float last = float.NegativeInfinity;
        for (int i = 0; i < a.steps.Count; i++)
        {
            var s = a.steps[i];
            if (s is null) throw new FormatException($"{source}: damaged attempt: steps[{i}] is null");
            // A reading may fall on the level's first step (t = -frameTime), before the scripts' clock starts.
            if (!(s.t >= last) || !(s.t >= -a.frameTime * 1.5f)) throw new FormatException($"{source}: damaged attempt: steps[{i}].t goes back in time");
            if (!float.IsFinite(s.x) || !float.IsFinite(s.y) || s.x * s.x + s.y * s.y > 1.0001f)
                throw new FormatException($"{source}: damaged attempt: steps[{i}] lies outside the unit disc");
            last = s.t;
        }
        return a;
    }

    public static Attempt Load(string path)
    {
        var info = new FileInfo(path);
        // A saved attempt of an hour is a few megabytes; anything far larger is not one.
        if (info.Exists && info.Length > 64L << 20) throw new FormatException($"{path}: not a saved attempt (too large)");
        return Parse(File.ReadAllText(path), path);
    }

    /// <summary>
    /// Why this attempt cannot be played on this game's level, or null when it can: the level must be the one
    /// it was recorded on, and seeded the same way.
    /// </summary>
    public string? Unplayable(string source)
    {
        if (levelVersion == DocumentVersion) return $"{source}: an attempt at a level document, which the file does not hold";
        var now = LevelVersion(level);
        if (now is null) return $"{source}: floor {level} is not in this game";
        if (now != levelVersion)
            return $"{source}: recorded on another version of floor {level} (the level has changed since); it cannot be replayed";
        if (frameTime != QuietFloors.Engine.World.DefaultFixedDeltaTime)
            return $"{source}: recorded at steps of {frameTime.ToString(CultureInfo.InvariantCulture)} s, not this game's {QuietFloors.Engine.World.DefaultFixedDeltaTime.ToString(CultureInfo.InvariantCulture)} s; it cannot be replayed";
        if (seed != GameManager.LevelSeed(level))
            return $"{source}: recorded by a game that seeds floor {level} differently; it cannot be replayed";
        return null;
    }

    /// <summary>
    /// A digest of level <paramref name="level"/>'s template as this game has it, or null when there is none:
    /// any change to the level changes it.
    /// </summary>
    public static string? LevelVersion(int level)
    {
        var root = QuietFloors.Engine.Resources.Root;
        if (root is null) return null;
        string file = Path.Combine(root, "LevelPrefab", GameModel.TemplateIndex(level).ToString(CultureInfo.InvariantCulture) + ".json");
        if (!File.Exists(file)) return null;
        return Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)))[..16];
    }

    /// <summary>The level version of an attempt at a level document (the editor's, a published level).</summary>
    public const string DocumentVersion = "document";

    /// <summary>The game's own version, as its assembly states it.</summary>
    public static string GameVersion =>
        typeof(Attempt).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute v, ..] ? v.InformationalVersion : "unknown";

    public string ToJson()
    {
        // Readings keep every bit of their value ("R" round-trips a float): a rounded reading plays another game.
        var sb = new StringBuilder();
        sb.Append("{\"attempt\": ").Append(attempt.ToString(CultureInfo.InvariantCulture));
        sb.Append(", \"level\": ").Append(level.ToString(CultureInfo.InvariantCulture));
        sb.Append(", \"frameTime\": ").Append(frameTime.ToString("R", CultureInfo.InvariantCulture));
        sb.Append(", \"seed\": ").Append(seed.ToString(CultureInfo.InvariantCulture));
        sb.Append(", \"levelVersion\": ").Append(JsonSerializer.Serialize(levelVersion));
        sb.Append(", \"game\": ").Append(JsonSerializer.Serialize(game));
        sb.Append(", \"played\": ").Append(JsonSerializer.Serialize(played));
        sb.Append(",\n \"skin\": ").Append(skin.ToString(CultureInfo.InvariantCulture));
        sb.Append(", \"trail\": ").Append(trail.ToString(CultureInfo.InvariantCulture));
        sb.Append(", \"lostAtStep\": ").Append(lostAtStep.ToString(CultureInfo.InvariantCulture));
        sb.Append(", \"cause\": ").Append(JsonSerializer.Serialize(cause));
        sb.Append(", \"causePath\": ").Append(JsonSerializer.Serialize(causePath));
        sb.Append(",\n \"steps\": [");
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            sb.Append(i == 0 ? "\n  " : ",\n  ");
            sb.Append("{\"t\": ").Append(s.t.ToString("R", CultureInfo.InvariantCulture))
              .Append(", \"x\": ").Append(s.x.ToString("R", CultureInfo.InvariantCulture))
              .Append(", \"y\": ").Append(s.y.ToString("R", CultureInfo.InvariantCulture)).Append('}');
        }
        sb.Append("\n]}\n");
        return sb.ToString();
    }

    /// <summary>The folder of the data directory that saved attempts go to.</summary>
    public const string FolderName = "attempts";

    /// <summary>
    /// Writes the attempt into <paramref name="dataDirectory"/>'s attempts folder under a name that says the
    /// floor and the time ("floor-12-2026-12-24-1435.json", with "-2", "-3" for a second in the same minute)
    /// and returns the full path.
    /// </summary>
    public string Save(string dataDirectory, DateTime now)
    {
        var dir = Path.Combine(dataDirectory, FolderName);
        Directory.CreateDirectory(dir);
        string stem = "floor-" + level.ToString(CultureInfo.InvariantCulture) + "-" + now.ToString("yyyy-MM-dd-HHmm", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, stem + ".json");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json");
        // Written beside and moved in, so a full disk never leaves half a file under the final name.
        string part = path + ".part";
        File.WriteAllText(part, ToJson());
        File.Move(part, path, overwrite: false);
        return path;
    }

    private static string FirstLine(string s) => s.ReplaceLineEndings(" ");
}
