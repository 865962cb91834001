/*
 * Exercises PlayerController and the TryTrailing pickup on the avatar scene: winning, the shock,
 * word clips, trails, skins and picking up a trail. Results are read from animator states,
 * renderers, the log and the level manager, mostly after the world has run for a set time. Loaded
 * resources serve as the yardstick, so a worn trail or skin is recognised by comparing it with the
 * resource of its number. UserData, EventCenter, Log and TryTrailing.Random are static, hence the
 * shared "Static" collection and the sink's removal in Dispose.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.player;

/// <summary>The avatar: the win sequence, skins, trails, word animations and the trail pickup.</summary>
[Collection("Static")]
public sealed class PlayerControllerTests : IDisposable
{
    private readonly AvatarScene _scene = new();
    private readonly MemoryLogSink _log = new();

    public PlayerControllerTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _scene.Dispose();
    }

    [Fact]
    public void Win_stops_the_guards_at_once_and_wins_the_level_one_second_later()
    {
        // Each event is stored with the world time at which it arrived, so order and delay can
        // both be checked.
        var heard = new List<(string What, double At)>();
        EventCenter.AddListener(EventTypeEnum.PatrotalManStop, () => heard.Add(("stop", _scene.World.Time)));
        EventCenter.AddListener(EventTypeEnum.GameWin, () => heard.Add(("win", _scene.World.Time)));
        _scene.Run(0.5f);
        double t0 = _scene.World.Time;

        _scene.Move.PlayerState = PlayerState.passLevel;
        _scene.Controller.PassLevel();
        // The world has not run since PassLevel, so the stop event must have been raised inside
        // that call, at exactly t0.
        Assert.Equal([("stop", t0)], heard);
        Assert.Equal("PassLevel", _scene.Controller._animator!.CurrentState);

        // Stops just short of the full second, and the 0.02 s run below completes it; together
        // they pin the win to one second, neither earlier nor later.
        _scene.Run(0.98f);
        Assert.Single(heard);
        Assert.False(_scene.Manager.isSuccess);

        _scene.Run(0.02f);
        Assert.Equal(2, heard.Count);
        Assert.Equal("win", heard[1].What);
        Assert.Equal(t0 + 1, heard[1].At, 4);
        Assert.True(_scene.Manager.isSuccess);

        // Two more seconds show that the win is raised once and does not repeat.
        _scene.Run(2f);
        Assert.Equal(2, heard.Count);
        Assert.Equal("PassLevel", _scene.Controller._animator!.CurrentState); // held: the frozen character does not run on
    }

    [Fact]
    public void Electrocution_holds_the_shock_until_the_next_load_and_words_play_by_name()
    {
        var body = _scene.Controller._animator!;
        _scene.Move.Dic = new Vector2(1, 0);
        _scene.Run(0.1f);
        Assert.Equal("run", body.CurrentState);

        _scene.Move.PlayerState = PlayerState.death; // calls Elect; "Run" stays set, as the step no longer runs
        _scene.Body.velocity = Vector3.Zero;
        Assert.Equal("ElectricShock", body.CurrentState);
        _scene.Run(2f);
        Assert.Equal("ElectricShock", body.CurrentState);
        // Takes the character out of the death state, so the movement step runs again and, with
        // Dic at zero, brings the animator back to idle.
        _scene.Move.SetPlayerState();
        _scene.Move.Dic = Vector2.Zero;
        _scene.Run(0.1f);
        Assert.Equal("idle", body.CurrentState);

        // Walks the whole enum, so a newly added clip fails here until wordRoot has a state of the
        // same name.
        foreach (var clip in Enum.GetValues<AnimationClip>())
        {
            _scene.Controller.WordRootAnimation(clip);
            Assert.Equal(clip.ToString(), _scene.Controller.wordRoot!.CurrentState);
        }
    }

    /// <summary>
    /// Looks at the direct children of trailingParent, the place where a worn trail hangs.
    /// </summary>
    private TrailRenderer[] Trails() =>
        _scene.Controller.trailingParent!.SceneObject.Children.SelectMany(c => c.GetComponents<TrailRenderer>()).ToArray();

    [Fact]
    public void Trail_is_replaced_by_number_and_zero_leaves_none()
    {
        _scene.Controller.ChangeTrailing(3);
        _scene.World.Step(0.02f);
        var worn = Assert.Single(Trails());
        // The start colour identifies the trail, as the worn one is compared by value with the
        // prefab of its number.
        Assert.Equal(Resources.Load<SceneObject>("Trailing/Trailing/3").GetComponent<TrailRenderer>()!.startColor, worn.startColor);
        Assert.True(_log.Contains("++++++++++++++3"));

        _scene.Controller.ChangeTrailing(5);
        _scene.World.Step(0.02f);
        Assert.Equal(Resources.Load<SceneObject>("Trailing/Trailing/5").GetComponent<TrailRenderer>()!.startColor,
            Assert.Single(Trails()).startColor);

        // Remembers the log's length, because the two earlier changes have already written "++++"
        // lines; the lines after this point are the ones that count for trail 0.
        int lines = _log.Lines.Count;
        _scene.Controller.ChangeTrailing(0);
        _scene.World.Step(0.02f);
        Assert.Empty(_scene.Controller.trailingParent!.SceneObject.Children);
        Assert.DoesNotContain(_log.Lines.Skip(lines), l => l.Message.StartsWith("++++"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(17)]
    public void Skin_loads_both_materials_and_the_mesh_of_its_number(int skin)
    {
        var renderer = _scene.Controller.playerModel!.GetComponent<SkinnedMeshRenderer>()!;
        // Copied before the change, so the last check can show that the materials worn earlier
        // were not the loaded resources either.
        var before = renderer.sharedMaterials.ToArray();
        _scene.Controller.ChangeSkin(skin);

        Assert.Contains(_log.Lines, l => l.Message == $"Skin/Material/{skin}/0");
        var body = Resources.Load<Material>($"Skin/Material/{skin}/0");
        var trim = Resources.Load<Material>($"Skin/Material/{skin}/1");
        Assert.Equal(body.Color, renderer.sharedMaterials[0].Color);
        Assert.Equal(trim.Color, renderer.sharedMaterials[1].Color);
        Assert.Same(Resources.Load<Mesh>($"Skin/Mesh/{skin}"), renderer.sharedMesh);
        // The model keeps its own material instances; the loaded ones are never worn (or changed) directly.
        Assert.NotSame(body, renderer.sharedMaterials[0]);
        Assert.NotSame(trim, renderer.sharedMaterials[1]);
        Assert.All(before, m => Assert.DoesNotContain(m, new[] { body, trim }));
    }

    [Fact]
    public void Dressing_twice_changes_only_the_properties_of_the_models_own_materials()
    {
        var renderer = _scene.Controller.playerModel!.GetComponent<SkinnedMeshRenderer>()!;
        _scene.Controller.ChangeSkin(4);
        // Holds the material instances themselves. After the second skin the renderer must still
        // have these same ones, now with the colour of skin -1, so dressing writes into them
        // instead of swapping them.
        var own = renderer.sharedMaterials.ToArray();
        _scene.Controller.ChangeSkin(-1);
        Assert.Equal(own, renderer.sharedMaterials);
        Assert.Equal(Resources.Load<Material>("Skin/Material/-1/0").Color, own[0].Color);
        Assert.NotEqual(Resources.Load<Material>("Skin/Material/4/0").Color, own[0].Color);
    }

    /// <summary>
    /// The trigger is 1 wide and 2 high. Placed at (3, 1, 0) it covers X from 2.5 to 3.5 and Y from
    /// 0 to 2, across the path of a character walking right.
    /// </summary>
    private TryTrailing PlacePickup(Vector3 at)
    {
        var o = _scene.World.CreateObject("TryTrailing");
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(1, 2, 1) });
        return o.AddComponent<TryTrailing>();
    }

    [Fact]
    public void Trail_pickup_is_hidden_when_every_trail_is_owned()
    {
        UserData.remainTrailingList = [];
        var pickup = PlacePickup(new Vector3(3, 1, 0));
        _scene.World.Step(0.02f);
        Assert.False(pickup.SceneObject.ActiveSelf);

        // Walks the same way as in the pickup test below, to show that the hidden trigger gives
        // nothing.
        _scene.Move.Dic = new Vector2(0, 1);
        _scene.Run(0.5f);
        Assert.False(_scene.Manager.getTrailing);
        Assert.Empty(_scene.Controller.trailingParent!.SceneObject.Children);
    }

    [Fact]
    public void Walking_into_the_trail_pickup_wears_a_random_unowned_trail_once()
    {
        UserData.remainTrailingList = [2, 6, 7];
        TryTrailing.Random = new Random(11);
        // A generator with the same seed yields the same first number, so this predicts the
        // pickup's choice as long as its first draw is also Next(0, 3).
        int expectedAt = new Random(11).Next(0, 3);
        var pickup = PlacePickup(new Vector3(3, 1, 0));
        _scene.World.Step(0.02f);
        Assert.True(pickup.SceneObject.ActiveSelf);

        _scene.Move.Dic = new Vector2(0, 1);
        _scene.Run(0.5f);

        // The draw is a place in the list and not a trail number: place 1 would mean trail 6. The
        // pickup's trailingIndex keeps the place, the manager's trailingIndex the number.
        int trail = UserData.remainTrailingList[expectedAt];
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.Equal(expectedAt, pickup.trailingIndex);
        Assert.True(_scene.Manager.getTrailing);
        Assert.Equal(trail, _scene.Manager.trailingIndex);
        Assert.Equal(Resources.Load<SceneObject>($"Trailing/Trailing/{trail}").GetComponent<TrailRenderer>()!.startColor,
            Assert.Single(Trails()).startColor);
        Assert.Equal([2, 6, 7], UserData.remainTrailingList); // tried, not owned
        Assert.Equal(0, UserData.TrailingIndex);
    }
}
