/*
 * Checks how an Animator moves between states as simulated time passes, with no real clock
 * involved. Each test gets a three-state controller from Make, drives it through Play, parameters
 * or speed, advances the shared world, then reads back the state and its time. Since time only
 * moves through the world's Step and Run, every expected value follows from the seconds passed in.
 */
namespace QuietFloors.Engine.Tests.Animation;

/// <summary>
/// xUnit runs tests of one collection one after another, never in parallel.
/// </summary>
[Collection("Static")]
public class AnimatorTests
{
    /// <summary>
    /// xUnit constructs the class anew for every test, so no objects or time carry over.
    /// </summary>
    private readonly World _world = new();

    private Animator Make()
    {
        var a = _world.CreateObject("body").AddComponent<Animator>();
        a.defaultState = "idle";
        a.states.Add(new AnimatorState { name = "idle" });
        a.states.Add(new AnimatorState { name = "run", length = 0.5f, loop = true });
        a.states.Add(new AnimatorState { name = "PassLevel", length = 1f, next = "idle" });
        a.transitions.Add(new AnimatorTransition { from = "idle", to = "run", parameter = "Run", value = true });
        a.transitions.Add(new AnimatorTransition { from = "run", to = "idle", parameter = "Run", value = false });
        return a;
    }

    [Fact]
    public void Timed_state_plays_its_length_at_the_set_speed_then_moves_on()
    {
        var a = Make();
        _world.Step(0.02f);
        Assert.Equal("idle", a.CurrentState); // the default state, entered on start

        a.Play("PassLevel");
        _world.Run(0.5f);
        Assert.Equal("PassLevel", a.CurrentState);
        Assert.Equal(0.5f, a.NormalizedTime, 3);

        a.speed = 0.5f;
        // At half speed 0.98 s adds 0.49, reaching 0.99 of the 1 s length; the next 0.04 s adds
        // 0.02 and crosses the end.
        _world.Run(0.98f);
        Assert.Equal("PassLevel", a.CurrentState);
        _world.Run(0.04f);
        Assert.Equal("idle", a.CurrentState);
    }

    [Fact]
    public void Disabled_or_zero_speed_controller_holds_its_state_time()
    {
        var a = Make();
        a.Play("PassLevel");
        _world.Run(0.2f);
        a.enabled = false;
        // Twice the state's length, so a clock still running would have moved on to idle.
        _world.Run(2f);
        Assert.Equal("PassLevel", a.CurrentState);
        Assert.Equal(0.2f, a.StateTime, 3);

        a.enabled = true;
        a.speed = 0;
        _world.Run(2f);
        Assert.Equal(0.2f, a.StateTime, 3);
    }

    [Fact]
    public void Bool_parameter_switches_states_and_looping_state_wraps()
    {
        var a = Make();
        _world.Step(0.02f);
        a.SetBool("Run", true);
        Assert.True(a.GetBool("Run"));
        _world.Step(0.02f);
        Assert.Equal("run", a.CurrentState);
        // Longer than the 0.5 s loop, so an unwrapped time would fall outside the range below.
        _world.Run(0.6f);
        Assert.Equal("run", a.CurrentState);
        Assert.InRange(a.StateTime, 0f, 0.5f);

        a.SetBool("Run", false);
        _world.Step(0.02f);
        Assert.Equal("idle", a.CurrentState);
    }

    [Fact]
    public void Trigger_is_used_once_and_unknown_state_is_refused()
    {
        var a = Make();
        // With no from set, the transition still fires before any state was played by hand.
        a.transitions.Add(new AnimatorTransition { to = "PassLevel", parameter = "win", isTrigger = true });
        a.SetTrigger("win");
        _world.Step(0.02f);
        Assert.Equal("PassLevel", a.CurrentState);
        Assert.False(a.GetTrigger("win"));

        // The version tells a restart from a refused Play, which the unchanged state name alone
        // cannot.
        int version = a.StateVersion;
        a.Play("Dance");
        Assert.Equal("PassLevel", a.CurrentState);
        Assert.Equal(version, a.StateVersion);

        a.Play("PassLevel");
        Assert.Equal(version + 1, a.StateVersion); // playing the same state again restarts it
        Assert.Equal(0f, a.StateTime);
    }
}
