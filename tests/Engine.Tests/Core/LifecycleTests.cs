/*
 * Covers the life of a component from Awake to OnDestroy, the timing of coroutines and the
 * arithmetic of Transform. Recorder and Waiter are probes that log what the engine calls and when,
 * and the tests compare those logs with exact sequences. Time moves only when a test calls Step or
 * Run on its World, which makes the frame numbers predictable. The transform tests need no
 * stepping.
 */
using System.Collections;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so an instantiated copy logs to the same list as its template. Each test that
        /// uses it clears it first; xUnit runs the tests of one class one after another.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string label = "";
        protected override void Awake() => Calls.Add($"{label}:Awake");
        protected override void OnEnable() => Calls.Add($"{label}:OnEnable");
        protected override void Start() => Calls.Add($"{label}:Start");
        protected override void FixedUpdate() => Calls.Add($"{label}:FixedUpdate");
        protected override void Update() => Calls.Add($"{label}:Update");
        protected override void LateUpdate() => Calls.Add($"{label}:LateUpdate");
        protected override void OnDisable() => Calls.Add($"{label}:OnDisable");
        protected override void OnDestroy() => Calls.Add($"{label}:OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_documented_order_and_destroy_waits_for_end_of_frame()
    {
        Recorder.Calls.Clear();
        var world = new World();
        var o = world.CreateObject("a");
        // The component is passed in ready-made so that label is set before Awake logs it.
        o.AddComponent(new Recorder { label = "a" });
        Assert.Equal(["a:Awake", "a:OnEnable"], Recorder.Calls);

        world.Step(0.02f);
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], Recorder.Calls);

        Recorder.Calls.Clear();
        o.Destroy();
        Assert.Empty(Recorder.Calls);
        Assert.False(o.IsDestroyed);
        world.Step(0.02f);
        // The object still gets its whole last frame; OnDisable and OnDestroy come after
        // LateUpdate.
        Assert.Equal(["a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], Recorder.Calls);
        Assert.True(o.IsDestroyed);
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_instantiated_copy_is_independent()
    {
        Recorder.Calls.Clear();
        var template = new SceneObject("t");
        var child = new SceneObject("c");
        child.SetParent(template);
        child.AddComponent(new Recorder { label = "c" });
        Assert.Empty(Recorder.Calls); // templates never run

        var world = new World();
        var parent = world.CreateObject("p");
        // With the parent inactive, the copy made below it must stay asleep until the parent is
        // activated.
        parent.SetActive(false);
        var copy = world.Instantiate(template, parent);
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], Recorder.Calls);
        Assert.NotSame(child, copy.Find("c"));
        Assert.Equal("c", copy.Find("c")!.GetComponent<Recorder>()!.label);

        Recorder.Calls.Clear();
        // Unlike Destroy above, this runs both callbacks within the call, with no Step.
        parent.DestroyImmediate();
        Assert.Equal(["c:OnDisable", "c:OnDestroy"], Recorder.Calls);
    }

    private sealed class Waiter : Component
    {
        public readonly List<(string, long)> Marks = new();
        public IEnumerator Run()
        {
            Marks.Add(("start", World!.FrameCount));
            yield return null;
            Marks.Add(("frame", World!.FrameCount));
            yield return new WaitForSeconds(0.1f);
            Marks.Add(("seconds", World!.FrameCount));
            yield return new WaitForFixedUpdate();
            // This mark reads the physics step counter, while the others read the frame counter,
            // so its 8 is not a frame number.
            Marks.Add(("fixed", World!.FixedStepCount));
            yield return Inner();
            Marks.Add(("after-inner", World!.FrameCount));
        }
        private IEnumerator Inner()
        {
            yield return new WaitForFrames(2);
            Marks.Add(("inner", World!.FrameCount));
        }
    }

    [Fact]
    public void Routine_waits_frames_seconds_and_physics_steps_and_stops_when_disabled()
    {
        var world = new World();
        var w = world.CreateObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Run());
        for (int i = 0; i < 12; i++) world.Step(0.02f);
        // Waiting 0.1 seconds takes five steps of 0.02, from frame 1 to frame 6. The outer routine
        // resumes in the same frame in which Inner ends, so both last marks read 9.
        Assert.Equal([("start", 0L), ("frame", 1L), ("seconds", 6L), ("fixed", 8L), ("inner", 9L), ("after-inner", 9L)], w.Marks);

        var w2 = world.CreateObject("w2").AddComponent<Waiter>();
        w2.StartCoroutine(w2.Run());
        // Deactivating ends the routine for good. Only "start" is logged, because StartCoroutine
        // itself runs up to the first yield, and activating again resumes nothing.
        w2.SceneObject.SetActive(false);
        world.Step(0.02f);
        w2.SceneObject.SetActive(true);
        world.Run(1f);
        Assert.Single(w2.Marks);
    }

    /// <summary>
    /// Each row gives the angles in degrees about x, y and z, then the forward vector they must
    /// produce.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]     // yaw turns +Z toward +X
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]    // pitch turns +Z down
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]     // roll leaves +Z alone
    public void Euler_angles_follow_the_axis_conventions(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = new SceneObject("o") { }.Transform;
        f.EulerAngles = new(x, y, z);
        var fwd = f.Forward;
        Assert.Equal(fx, fwd.X, 4);
        Assert.Equal(fy, fwd.Y, 4);
        Assert.Equal(fz, fwd.Z, 4);
    }

    /// <summary>
    /// Angles are read back wrapped, so -30 returns as 330 and -45 as 315.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(-30f, -45f, 0f)]
    [InlineData(0f, 360f, 0f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var t = new SceneObject("o").Transform;
        t.LocalEulerAngles = new(x, y, z);
        var e = t.LocalEulerAngles;
        Assert.Equal(MathUtil.Wrap360(x), e.X, 3);
        Assert.Equal(MathUtil.Wrap360(y), e.Y, 3);
        Assert.Equal(MathUtil.Wrap360(z), e.Z, 3);
    }

    [Fact]
    public void World_position_follows_parent_rotation_and_scale()
    {
        var world = new World();
        var p = world.CreateObject("p");
        p.Transform.Position = new(1, 0, 0);
        p.Transform.EulerAngles = new(0, 90, 0);
        p.Transform.LocalScale = new(2, 2, 2);
        var c = world.CreateObject("c", p);
        c.Transform.LocalPosition = new(0, 0, 1);
        // The scale turns the local (0, 0, 1) into (0, 0, 2), the 90 degree yaw turns that into
        // (2, 0, 0), and the parent's position adds 1, giving x = 3.
        Assert.Equal(3f, c.Transform.Position.X, 4);
        Assert.Equal(0f, c.Transform.Position.Z, 4);
        c.Transform.Position = new(1, 0, 4);
        // The setter works backwards: the offset from the parent is (0, 0, 4), undoing the yaw
        // gives (-4, 0, 0), and dividing by the scale of 2 gives -2.
        Assert.Equal(-2f, c.Transform.LocalPosition.X, 4);
    }
}
