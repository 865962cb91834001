/*
 * Guards the player prefab against drifting from PlayerFactory, and checks the player that a real
 * game scene makes from it. Both sides of the first test go through PrefabWriter, so they are
 * compared by their written content and not by object identity.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Player;

[Collection("Static")]
public sealed class PlayerPrefabTests
{
    [Fact]
    public void The_shipped_player_prefab_is_what_the_builder_describes()
    {
        // Makes the load read the resource anew, not an instance that an earlier test may have
        // left in the cache.
        Resources.ClearCache();
        var shipped = Resources.Load<SceneObject>(PlayerFactory.ResourcePath);
        // Regenerate with `LevelTool generate` when the builder changes.
        Assert.Equal(PrefabWriter.Write(PlayerFactory.BuildTemplate()), PrefabWriter.Write(shipped));
    }

    [Fact]
    public void The_game_scene_player_comes_from_the_prefab_walking_and_tagged()
    {
        using var game = new TestGame();
        var p = game.Player;
        Assert.Equal(("player", "Player"), (p.Name, p.Tag));
        var rb = p.GetComponent<Rigidbody>()!;
        Assert.Equal(EasyControllMove.WalkingConstraints, rb.constraints);
        Assert.Equal(PlayerFactory.CapsuleHeight, p.GetComponent<CapsuleCollider>()!.height);
        var pc = p.GetComponent<PlayerController>()!;
        // The controller's references must point into this player's own hierarchy.
        Assert.Same(p.Find("trail")!.Transform, pc.trailingParent);
        Assert.Same(p.Find("model"), pc.playerModel);
        Assert.NotNull(p.Find("model")!.GetComponent<SkinnedMeshRenderer>()!.sharedMesh);
    }
}
