using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Level;

/// <summary>
/// The input scripts behind the lose and death screenshots in docs/screenshots each lose their level by the
/// cause the picture names. Regenerated levels once left these scripts timing out or caught by a guard, and the
/// pictures went stale without anyone noticing.
/// </summary>
[Collection("Static")]
public sealed class LoseScriptsTests
{
    public static TheoryData<string, LossKind> Scripts => new()
    {
        { "lose-guard", LossKind.Guard },
        { "lose-infrared", LossKind.Infrared },
        { "lose-laser", LossKind.Laser },
        { "lose-fence", LossKind.Fence },
        { "lose-blue-beam", LossKind.BlueBeam },
        { "lose-trapdoor", LossKind.Trapdoor },
        { "lose-fall", LossKind.Fall },
        { "lose-sleeper", LossKind.Sleeper },
    };

    internal static string ScriptsFolder()
    {
        Resources.Root = null;
        var resources = Resources.Root ?? throw new InvalidOperationException("no resources folder");
        var repo = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(resources)))!;
        return Path.Combine(repo, "docs", "screenshots", "scripts");
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_screenshot_script_loses_its_level_by_the_cause_it_shows(string name, LossKind kind)
    {
        var folder = ScriptsFolder();
        var replay = Replay.Load(Path.Combine(folder, name + ".json"));
        // No shipped room lets the player walk off the floor: that picture plays a room of its own beside the script.
        var room = Path.Combine(folder, name + "-room.json");
        using var game = new TestGame(startLevel: replay.level, start: false);
        if (File.Exists(room)) game.Manager.documentTemplate = LevelDocuments.ToTemplate(LevelModel.FromJson(File.ReadAllText(room)));
        game.Step();

        var result = new ReplayRunner(game.World, game.Manager).Play(replay, timeout: 10f);

        Assert.False(result.Won, $"{name}: {result.Describe(replay.level)}");
        Assert.Equal(kind, LossCause.Kind);
        // The catch comes soon enough that a screenshot run is short and the death effect is still on screen.
        Assert.True(result.Seconds < 5f, $"{name}: {result.Describe(replay.level)}");
    }

    [Fact]
    public void Every_lose_cause_has_a_screenshot_script()
    {
        var shown = Scripts.Select(row => (LossKind)row[1]).ToHashSet();
        Assert.Equal(Enum.GetValues<LossKind>().Where(k => k != LossKind.None).ToHashSet(), shown);
        var files = Directory.GetFiles(ScriptsFolder(), "lose-*.json").Select(f => Path.GetFileNameWithoutExtension(f))
                             .Where(f => !f.EndsWith("-room", StringComparison.Ordinal)).ToHashSet();
        Assert.Equal(Scripts.Select(row => (string)row[0]).ToHashSet(), files);
    }
}
