/*
 * Runs tweens in a real World with a fixed frame and checks values and callbacks at chosen
 * moments. A test creates tweens on _box or through Tweens, moves time with Run and then looks at
 * the result; no time passes between calls. Most expected numbers come from a move of 10 units in
 * one second with linear ease, so the position is ten times the elapsed time. Tweens and
 * TweenManager are called without naming a world, which is why the tests must not run in parallel.
 */
using System.Numerics;

namespace QuietFloors.Engine.Tests.Tweening; // not ".Tweens": that would hide the Tweens facade

[Collection("Static")]
public class TweenTests
{
    /// <summary>
    /// Fifty frames make a second, so Run(0.5f) is 25 frames and the times used below fall on whole
    /// frames.
    /// </summary>
    private const float Frame = 0.02f;
    private readonly World _world;
    private readonly Transform _box;

    /// <summary>
    /// xUnit creates a new instance for each test case, so no tween or clock carries over from one
    /// to the next.
    /// </summary>
    public TweenTests()
    {
        _world = new World();
        _box = _world.CreateObject("box").Transform;
    }

    private void Run(float seconds) => _world.Run(seconds, Frame);

    /// <summary>
    /// Expected X halfway through a move from 0 to 10. InQuad gives 0.5 squared, or 2.5; OutCubic
    /// gives 1 - 0.5 cubed, or 8.75. OutBack is past 10 because it overshoots before it settles.
    /// </summary>
    public static TheoryData<Ease, float> EaseAtHalfTime => new()
    {
        { Ease.Linear, 5f },
        { Ease.InQuad, 2.5f },
        { Ease.OutQuad, 7.5f },
        { Ease.InOutQuad, 5f },
        { Ease.OutCubic, 8.75f },
        { Ease.InOutSine, 5f },
        { Ease.OutBack, 10.876975f },
        { Ease.Unset, 7.5f }, // the engine default is OutQuad
    };

    [Theory]
    [MemberData(nameof(EaseAtHalfTime))]
    public void Move_follows_its_ease_and_ends_exactly_on_time(Ease ease, float atHalf)
    {
        int completed = 0;
        var t = _box.DOMoveX(10, 1).OnComplete(() => completed++);
        // Unset skips SetEase altogether, so that case tests the default and not a setting.
        if (ease != Ease.Unset) t.SetEase(ease);

        Run(0.5f);
        Assert.Equal(atHalf, _box.Position.X, 3);
        Assert.Equal(0, completed);

        // Ends at 0.98, one frame before the finish. Even OutCubic is then only at 9.99992, so an
        // exact 10 would mean the tween ended early.
        Run(0.48f);
        Assert.NotEqual(10f, _box.Position.X);
        Assert.Equal(0, completed);

        Run(0.02f);
        Assert.Equal(10f, _box.Position.X, 5);
        Assert.Equal(1, completed);
        Assert.Empty(_world.Tweens.ActiveTweens);

        // Time after the end must not raise the callback a second time.
        Run(0.5f);
        Assert.Equal(1, completed);
    }

    private sealed class StartsTweenInUpdate : Component
    {
        /// <summary>
        /// -1 means it has not happened yet; world time is never negative here.
        /// </summary>
        public double startedAt = -1, completedAt = -1;

        protected override void Update()
        {
            // Update runs every frame, and without this guard each one would start another tween.
            if (startedAt >= 0) return;
            startedAt = World!.Time;
            Transform.DOMoveZ(4, 1).SetEase(Ease.Linear).OnComplete(() => completedAt = World!.Time);
        }
    }

    [Fact]
    public void Tween_made_during_a_frame_starts_from_that_moment()
    {
        // Moves the clock off zero first, so a tween that counted from world time 0 would be found
        // out.
        _world.Run(0.1f, Frame);
        var c = _box.SceneObject.AddComponent<StartsTweenInUpdate>();
        Run(0.1f);
        Assert.True(c.startedAt > 0);
        Run(1f);
        // One frame lost or gained at the start would shift the end by 0.02, far more than four
        // decimals allow.
        Assert.Equal(c.startedAt + 1, c.completedAt, 4);
        Assert.Equal(4f, _box.Position.Z, 5);
    }

    [Fact]
    public void Only_the_tweened_axis_changes_and_other_axes_follow_other_movers()
    {
        _box.Position = new Vector3(1, 2, 3);
        _box.DOLocalMoveX(5, 1).SetEase(Ease.Linear);
        _box.DOScaleY(3, 1).SetEase(Ease.Linear);
        Run(0.5f);
        // Another mover changes Z halfway. A tween that wrote back a whole stored vector would
        // return Z to 3; it may write X only.
        _box.Position = _box.Position with { Z = 9 };
        Run(0.5f);
        AssertNear(new Vector3(5, 2, 9), _box.Position);
        AssertNear(new Vector3(1, 3, 1), _box.LocalScale);
    }

    /// <summary>
    /// Yoyo at 1.3 is 0.3 into the way back, so 10 - 3 = 7, and an even number of cycles ends at
    /// the start. Incremental at 2.5 has two full cycles behind it, so 20 + 5 = 25.
    /// </summary>
    public static TheoryData<LoopType, int, float, float, float> LoopCases => new()
    {
        // loop type, cycles, time to look, value there, value at the very end
        { LoopType.Restart, 2, 1.5f, 5f, 10f },
        { LoopType.Yoyo, 2, 1.3f, 7f, 0f },
        { LoopType.Yoyo, 3, 2.5f, 5f, 10f },
        { LoopType.Incremental, 3, 2.5f, 25f, 30f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_repeat_reverse_or_add_and_report_each_cycle(LoopType type, int loops, float at, float expected, float end)
    {
        int steps = 0, completed = 0;
        _box.DOMoveX(10, 1).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);
        Run(at);
        Assert.Equal(expected, _box.Position.X, 3);
        // The cast drops the unfinished cycle: at 2.5 seconds two steps have been reported.
        Assert.Equal((int)at, steps);
        Run(loops - at);
        Assert.Equal(end, _box.Position.X, 4);
        // The last cycle reports a step as well as the completion.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completed);
        Assert.Empty(_world.Tweens.ActiveTweens);
    }

    [Fact]
    public void Forever_loops_keep_going_until_killed_by_id()
    {
        bool completed = false;
        _box.DOLocalMoveY(1, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetId("bob").OnComplete(() => completed = true);
        // 10.3 seconds are 20.6 cycles of 0.5. After 20, an even number, the motion runs forward
        // again, so Y is 0.6.
        Run(10.3f);
        Assert.Equal(0.6f, _box.Position.Y, 3);
        Assert.True(TweenManager.IsTweening("bob"));

        // Kill returns how many tweens it stopped. The object stays where it was and OnComplete is
        // not called.
        Assert.Equal(1, TweenManager.Kill("bob"));
        Assert.False(TweenManager.IsTweening("bob"));
        float y = _box.Position.Y;
        Run(1f);
        Assert.Equal(y, _box.Position.Y);
        Assert.False(completed);
    }

    [Fact]
    public void Sequence_plays_appends_intervals_joins_inserts_and_callbacks_in_time_order()
    {
        var log = new List<string>();
        // The timeline is X from 0 to 1, a gap to 1.5, the callback at 1.5, then Z and the joined
        // scale from 1.5 to 2.5. Insert uses a time from the start of the sequence, so Y runs from
        // 0.5 to 1 and adds nothing to the length of 2.5.
        var s = Tweens.Sequence()
            .Append(_box.DOMoveX(10, 1).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"cb {_world.Time:0.00}"))
            .Append(_box.DOMoveZ(4, 1).SetEase(Ease.Linear))
            .Join(_box.DOScale(2, 1).SetEase(Ease.Linear))
            .Insert(0.5f, _box.DOMoveY(-1, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add($"y {_world.Time:0.00}")));
        s.OnComplete(() => log.Add($"done {_world.Time:0.00}"));
        Assert.Equal(2.5f, s.Duration, 5);

        Run(0.5f);
        AssertNear(new Vector3(5, 0, 0), _box.Position);
        Run(0.5f);
        AssertNear(new Vector3(10, -1, 0), _box.Position);
        // Stops at 1.48, one frame before the callback and the Z move, to show that neither comes
        // early.
        Run(0.48f);
        Assert.Equal(["y 1.00"], log);
        Assert.Equal(0f, _box.Position.Z);
        // Now at 2.0, halfway through the last pair: Z is 2 of 4 and the scale is 1.5 between 1
        // and 2.
        Run(0.52f);
        Assert.Equal(["y 1.00", "cb 1.50"], log);
        AssertNear(new Vector3(10, -1, 2), _box.Position);
        Assert.Equal(1.5f, _box.LocalScale.X, 4);
        Run(0.5f);
        Assert.Equal(["y 1.00", "cb 1.50", "done 2.50"], log);
        AssertNear(new Vector3(10, -1, 4), _box.Position);
        Assert.Empty(_world.Tweens.ActiveTweens);
    }

    [Fact]
    public void Restarting_sequence_rewinds_children_and_yoyo_sequence_plays_back()
    {
        var other = _world.CreateObject("other").Transform;
        int callbacks = 0;
        // One pass lasts 2 seconds. The second pass must put Z back to 0 before X moves again,
        // which the check at 2.5 shows.
        Tweens.Sequence()
            .Append(_box.DOMoveX(10, 1).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .Append(_box.DOMoveZ(2, 1).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Restart);
        // Played backwards, the interval comes first: X stays at 10 from 2 to 3 seconds and
        // returns to 0 from 3 to 4.
        Tweens.Sequence()
            .Append(other.DOMoveX(10, 1).SetEase(Ease.Linear))
            .AppendInterval(1)
            .SetLoops(2, LoopType.Yoyo);

        Run(2.5f);
        AssertNear(new Vector3(5, 0, 0), _box.Position);
        Assert.Equal(10f, other.Position.X, 4); // playing back through the interval
        // At 3.5 the first sequence is 1.5 into its second pass, so Z is 1, and the second is
        // halfway back, so X is 5.
        Run(1f);
        AssertNear(new Vector3(10, 0, 1), _box.Position);
        Assert.Equal(5f, other.Position.X, 4);
        Run(0.5f);
        AssertNear(new Vector3(10, 0, 2), _box.Position);
        Assert.Equal(0f, other.Position.X, 4);
        // The callback fires once in each of the two passes.
        Assert.Equal(2, callbacks);
    }

    [Fact]
    public void Pause_and_play_by_id_stop_the_clock_and_kill_may_complete()
    {
        var other = _world.CreateObject("other").Transform;
        bool doorDone = false, otherDone = false;
        _box.DOMoveX(10, 1).SetEase(Ease.Linear).SetId("door").OnComplete(() => doorDone = true);
        other.DOMoveX(10, 1).SetEase(Ease.Linear).SetId(7).OnComplete(() => otherDone = true);

        Run(0.5f);
        Assert.Equal(1, TweenManager.Pause("door"));
        // Long enough for the other tween to finish, which shows that the pause applied to one id
        // and not to the whole clock.
        Run(2f);
        Assert.Equal(5f, _box.Position.X, 4);
        Assert.True(otherDone);
        Assert.False(TweenManager.IsTweening("door"));
        Assert.True(TweenManager.IsTweening("door", alsoPaused: true));

        Assert.Equal(1, TweenManager.Play("door"));
        // 0.5 seconds before the pause and 0.26 after it make 0.76, hence 7.6.
        Run(0.26f);
        Assert.Equal(7.6f, _box.Position.X, 3); // paused time does not count
        // With complete set, the kill moves the object to its end value and calls OnComplete
        // first; the plain kill further down does neither.
        Assert.Equal(1, TweenManager.Kill("door", complete: true));
        Assert.Equal(10f, _box.Position.X);
        Assert.True(doorDone);

        bool killedDone = false;
        _box.DOMoveX(0, 1).SetId("door").OnComplete(() => killedDone = true);
        Run(0.5f);
        TweenManager.Kill("door");
        Run(1f);
        Assert.False(killedDone);
        Assert.InRange(_box.Position.X, 0.1f, 9.9f);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_transforms_tweens()
    {
        var other = _world.CreateObject("other").Transform;
        _box.DOMoveX(10, 1);
        _box.DOScale(3, 1);
        other.DOMoveX(10, 1);
        // Both tweens of the box are counted. No frame has run yet, so X must still be 0 a second
        // later.
        Assert.Equal(2, _box.DOKill());
        Run(1f);
        Assert.Equal(0f, _box.Position.X);
        Assert.Equal(10f, other.Position.X, 4);
    }

    [Fact]
    public void Delay_waits_and_start_value_is_read_when_the_tween_begins()
    {
        _box.DOMoveX(10, 1).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(0.3f);
        Assert.Equal(0f, _box.Position.X);
        // Moved during the delay. The start value is read at 0.5 seconds, so the tween goes from 4
        // to 10 and is at 7 halfway; a start value read at creation would give 5.
        _box.Position = new Vector3(4, 0, 0);
        Run(0.2f);
        Assert.Equal(4f, _box.Position.X);
        Run(0.5f);
        Assert.Equal(7f, _box.Position.X, 3);
    }

    [Fact]
    public void Destroying_the_target_stops_the_tween_silently()
    {
        bool done = false, killed = false;
        _box.DOMoveX(10, 1).OnComplete(() => done = true).OnKill(() => killed = true);
        var other = _world.CreateObject("other").Transform;
        bool seqDone = false;
        // The first child dies with the box at 0.5 seconds, while the second, due from 1 to 2,
        // belongs to another object and must still run.
        Tweens.Sequence().Append(_box.DOScale(2, 1)).Append(other.DOMoveX(3, 1)).OnComplete(() => seqDone = true);

        Run(0.5f);
        _box.SceneObject.Destroy();
        Run(2f);
        Assert.False(done);
        // Destroying the target is not reported as a kill, so OnKill stays silent as well.
        Assert.False(killed);
        Assert.True(seqDone); // the sequence skips the dead child and goes on
        Assert.Equal(3f, other.Position.X, 4);
        Assert.Empty(_world.Tweens.ActiveTweens);
    }

    [Fact]
    public void Float_tween_drives_any_value_and_zero_duration_finishes_next_frame()
    {
        float fill = 1;
        int updates = 0;
        Tweens.To(() => fill, v => fill = v, 0, 0.4f).SetEase(Ease.Linear).OnUpdate(() => updates++);
        Run(0.2f);
        Assert.Equal(0.5f, fill, 4);
        // 0.2 seconds are ten frames, with one update in each.
        Assert.Equal(10, updates);

        float label = 0;
        Tweens.To(() => label, v => label = v, 60, 0);
        // Even with zero duration the setter does not run inside the call; the value changes on
        // the next step.
        Assert.Equal(0f, label);
        _world.Step(Frame);
        Assert.Equal(60f, label);
    }

    [Fact]
    public void Relative_tweens_and_nested_sequences_start_from_where_the_object_is_when_reached()
    {
        var log = new List<string>();
        _box.Position = new Vector3(2, 0, 0);
        // Relative end values are added to the position found when the child begins, so X goes
        // from 10 to 13 and not from 2 to 5.
        var inner = Tweens.Sequence()
            .Append(_box.DOMoveX(3, 0.5f).SetRelative().SetEase(Ease.Linear).OnStart(() => log.Add($"x from {_box.Position.X}")))
            .Append(_box.DOMoveZ(-1, 0.5f).SetRelative().SetEase(Ease.Linear));
        Tweens.Sequence().AppendInterval(0.5f).Append(inner).SetId("outer");
        Run(0.2f);
        _box.Position = new Vector3(10, 0, 0); // moved by something else before the inner sequence begins
        Run(0.8f);
        AssertNear(new Vector3(13, 0, 0), _box.Position);
        Assert.Equal(["x from 10"], log);

        // The inner Z move began at 1.0, so at 1.26 it has done 0.52 of its way to -1. Killing the
        // outer sequence by id must stop this nested tween too.
        Run(0.26f);
        TweenManager.Kill("outer");
        var held = _box.Position;
        Run(1f);
        Assert.Equal(held, _box.Position);
        Assert.InRange(held.Z, -0.6f, -0.4f);
    }

    /// <summary>
    /// Fast takes the short way: 350 to 10 passes through 0, and 0 to 270 turns back by 90, so it
    /// is at -45 halfway. FastBeyond360 turns the full angle, reaching 135 instead. With yaw 90 the
    /// object faces along world X, so turning about that axis leaves Forward alone, while turning
    /// about its own X axis tips it down.
    /// </summary>
    public static TheoryData<RotateMode, float, Vector3, Vector3, Vector3> RotateCases => new()
    {
        // mode, start yaw, tween angles, forward half way, forward at the end
        { RotateMode.Fast, 350, new(0, 10, 0), Vector3.UnitZ, Fwd(10) },
        { RotateMode.FastBeyond360, 0, new(0, 360, 0), -Vector3.UnitZ, Vector3.UnitZ },
        { RotateMode.Fast, 0, new(0, 270, 0), Fwd(-45), -Vector3.UnitX },
        { RotateMode.FastBeyond360, 0, new(0, 270, 0), Fwd(135), -Vector3.UnitX },
        { RotateMode.LocalAxisAdd, 90, new(90, 0, 0), Vector3.Normalize(new(1, -1, 0)), -Vector3.UnitY },
        { RotateMode.WorldAxisAdd, 90, new(90, 0, 0), Vector3.UnitX, Vector3.UnitX },
    };

    /// <summary>
    /// Yaw 0 faces +Z and yaw 90 faces +X, which is the convention the table relies on.
    /// </summary>
    private static Vector3 Fwd(float yaw) => Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0));

    [Theory]
    [MemberData(nameof(RotateCases))]
    public void Rotate_modes_take_the_short_way_the_full_angle_or_add_about_local_or_world_axes(
        RotateMode mode, float startYaw, Vector3 angles, Vector3 half, Vector3 end)
    {
        _box.EulerAngles = new Vector3(0, startYaw, 0);
        _box.DORotate(angles, 1, mode).SetEase(Ease.Linear);
        Run(0.5f);
        AssertNear(half, _box.Forward);
        Run(0.5f);
        AssertNear(end, _box.Forward);
    }

    [Fact]
    public void Incremental_local_rotation_keeps_adding_a_quarter_turn()
    {
        _box.DOLocalRotate(new Vector3(0, 90, 0), 0.5f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear)
            .SetLoops(3, LoopType.Incremental);
        // 1.3 seconds are 2.6 cycles of 90 degrees, or 234; the three full cycles end at 270.
        Run(1.3f);
        AssertNear(Fwd(234), _box.Forward);
        Run(0.2f);
        AssertNear(Fwd(270), _box.Forward);
    }

    /// <summary>
    /// The tolerance absorbs float error from many small steps. For unit directions it is about
    /// 0.06 degrees.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
