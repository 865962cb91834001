/*
 * Checks the poses that stand in for animation: PoseFor turns a state name and times into a pose,
 * and TryGetPose decides whether an object has one at all. PoseFor is tested with plain numbers,
 * while TryGetPose needs a world with objects and an Animator. An AnimatorPoses instance remembers
 * movement between calls, so the walking test feeds one instance frame by frame with rising times.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

[Collection("Static")]
public class RenderPosesTests
{
    /// <summary>
    /// Moves the point one unit above the feet by the pose: a height of 1 means upright, and near 0
    /// means lying down.
    /// </summary>
    private static Vector3 Head(Pose p) => Vector3.Transform(new Vector3(0, 1, 0), p.Local);

    [Fact]
    public void States_show_as_a_pose_and_plain_idle_shows_nothing()
    {
        Assert.Equal(Pose.None, AnimatorPoses.PoseFor("idle", 0.3f, 0, running: false, time: 1.1));
        Assert.Equal(Pose.None, AnimatorPoses.PoseFor("", 0, 0, running: false, time: 0));

        // Running bobs up and down over time, never below the ground.
        var bobs = Enumerable.Range(0, 20).Select(i => AnimatorPoses.PoseFor("idle", 0, 0, true, i * 0.037).Local.Translation.Y).ToList();
        // The twenty samples span about 0.7 seconds, enough to catch a high point of the bob.
        Assert.True(bobs.Max() > 0.03f && bobs.Min() >= 0);

        // Asleep the head is far off the vertical; waking up brings it back.
        Assert.True(Head(AnimatorPoses.PoseFor("Sleep", 0, 0, false, 0)).Y < 0.5f);
        Assert.True(Head(AnimatorPoses.PoseFor("WakeUp", 0.1f, 1f, false, 0)).Y < 0.5f);
        Assert.Equal(1f, Head(AnimatorPoses.PoseFor("WakeUp", 1f, 1f, false, 0)).Y, 3);

        // A shock flickers between strong and faint flashes.
        var flashes = Enumerable.Range(0, 10).Select(i => AnimatorPoses.PoseFor("ElectricShock", i * 0.05f, 0, false, 0).FlashAmount).Distinct().Count();
        Assert.True(flashes >= 2);

        // The pass animation spins and rises.
        var pass = AnimatorPoses.PoseFor("PassLevel", 0.6f, 0, false, 0).Local;
        Assert.True(pass.Translation.Y > 0.2f);
        // TransformNormal ignores translation, so the rise cannot make this pass; the forward axis
        // itself must have turned.
        Assert.NotEqual(Vector3.UnitZ, Vector3.TransformNormal(Vector3.UnitZ, pass));
    }

    [Fact]
    public void Only_an_enabled_controller_poses_its_object()
    {
        var world = new World();
        var o = world.CreateObject("guard");
        var a = o.AddComponent<Animator>();
        a.Play("Sleep");
        var poses = new AnimatorPoses();
        Assert.True(poses.TryGetPose(o, 0, out _));
        a.enabled = false;
        Assert.False(poses.TryGetPose(o, 0, out _));
        Assert.False(poses.TryGetPose(world.CreateObject("wall"), 0, out _));
    }

    [Fact]
    public void A_walking_guard_bobs_and_a_standing_one_does_not()
    {
        var world = new World();
        var guard = world.CreateObject("prison_patrol");
        guard.AddComponent<Animator>().Play("Idle");
        var poses = new AnimatorPoses();
        // Only frames that yield a pose are collected, and more than five of the twelve must,
        // which leaves room for the first frames, when no movement is known yet.
        var heights = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            guard.Transform.Position = new Vector3(i * 0.05f, 0, 0); // 2.5 units a second
            if (poses.TryGetPose(guard, i * 0.02 + 0.013, out var p)) heights.Add(p.Local.Translation.Y);
        }
        Assert.True(heights.Count > 5 && heights.Max() > 0.02f, "walking shows no bob");

        // The guard stays at its last position while time runs on from 0.253 to 0.393, so the
        // remembered walking has time to end before the check at 0.5.
        for (int i = 12; i < 20; i++) poses.TryGetPose(guard, i * 0.02 + 0.013, out _);
        Assert.False(poses.TryGetPose(guard, 0.5, out _), "standing still still bobs");
    }
}
