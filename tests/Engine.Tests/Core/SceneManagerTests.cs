/*
 * Checks when scene switches take effect and what survives them. TwoScenes opens scene "A" in a
 * new World, and the tests then ask for a switch through the static SceneManager, which works on
 * the current world. A request changes nothing by itself: the switch happens during a later
 * World.Step, so each test asserts both before and after stepping. Build messages go to the list
 * returned by TwoScenes, while each Probe keeps a list of its own.
 */
namespace QuietFloors.Engine.Tests;

[Collection("Static")]
public sealed class SceneManagerTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> seen = new();
        protected override void Start() => seen.Add("start " + SceneObject.Name);
        protected override void OnDestroy() => seen.Add("destroy " + SceneObject.Name);
    }

    /// <summary>A world with scenes "A" (index 0) and "B" (index 1), each one probed root; "A" is open.</summary>
    private static (World world, SceneList scenes, List<string> seen) TwoScenes()
    {
        var world = new World();
        var seen = new List<string>();
        var scenes = SceneManager.Of(world);
        void Build(World w, string name) => w.CreateObject("root " + name).AddComponent(new Probe());
        // The order of the Add calls sets the build index: "A" gets 0 and "B" gets 1.
        scenes.Add("A", w => { Build(w, "A"); seen.Add("built A"); });
        scenes.Add("B", w => { Build(w, "B"); seen.Add("built B"); });
        scenes.Open("A");
        // Start runs in a component's first step, so root A has started before a test begins.
        world.Step(0.02f);
        return (world, scenes, seen);
    }

    /// <summary>
    /// Single throws when the root is missing or present twice, so the lookup is itself a check.
    /// </summary>
    private static Probe ProbeOf(World world, string root) => world.Roots.Single(r => r.Name == root).GetComponent<Probe>()!;

    [Fact]
    public void A_switch_waits_for_the_end_of_the_frame_and_keeps_only_what_was_kept()
    {
        var (world, scenes, _) = TwoScenes();
        // Fetched before the switch, because root A is no longer among the roots afterwards.
        var a = ProbeOf(world, "root A");
        var kept = world.CreateObject("managers");
        var keptChild = world.CreateObject("hub", kept);
        SceneManager.DontDestroyOnLoad(keptChild); // keeping a child keeps its whole tree

        SceneManager.LoadScene("B");
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.False(a.IsDestroyed);

        world.Step(0.02f);
        Assert.True(a.IsDestroyed);
        Assert.Equal(["start root A", "destroy root A"], a.seen);
        Assert.Equal(["managers", "root B"], world.Roots.Select(r => r.Name));
        Assert.False(keptChild.IsDestroyed);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);

        world.Step(0.02f); // the new scene's components start on the frame after the switch
        Assert.Equal(["start root B"], ProbeOf(world, "root B").seen);

        SceneManager.LoadScene(scenes.Active!.buildIndex); // reopening a scene builds it afresh
        world.Step(0.02f);
        Assert.Equal("root B", world.Roots.Last().Name);
        // The kept "managers" and one new "root B"; a third root would mean the old scene was not
        // cleared.
        Assert.Equal(2, world.Roots.Count);
    }

    [Fact]
    public void A_background_load_prepares_over_a_frame_and_switches_only_once_allowed()
    {
        var (world, _, seen) = TwoScenes();
        var op = SceneManager.LoadSceneAsync("B");
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);

        world.Step(0.02f);
        Assert.Equal(0.9f, op.progress);
        // However many steps pass, a held load stays at 0.9 and does not build the scene.
        for (int i = 0; i < 50; i++) world.Step(0.02f);
        Assert.False(op.isDone);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.DoesNotContain("built B", seen);

        op.allowSceneActivation = true;
        world.Step(0.02f);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Single(seen, "built B");
    }

    [Fact]
    public void An_allowed_background_load_still_takes_its_preparing_frame()
    {
        var (world, _, _) = TwoScenes();
        var op = SceneManager.LoadSceneAsync("B");
        // A background load needs two steps, one to prepare and one to switch, where LoadScene
        // needs one.
        world.Step(0.02f);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        world.Step(0.02f);
        Assert.True(op.isDone);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Unknown_scenes_and_duplicate_names_are_refused_and_change_nothing()
    {
        var (world, scenes, _) = TwoScenes();
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        // With two scenes the valid indexes are 0 and 1, so 2 is the first past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(-1));
        Assert.Throws<ArgumentException>(() => scenes.Add("A", _ => { }));
        world.Step(0.02f);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.Equal(2, scenes.Scenes.Count);
        // The new World becomes the current one and has no open scene, so asking for the active
        // scene throws.
        Assert.Throws<InvalidOperationException>(() => { new World(); SceneManager.GetActiveScene(); });
    }
}
