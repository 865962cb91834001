using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Builds the game scene's player character.</summary>
public static class PlayerFactory
{
    public const float CapsuleRadius = 0.5f;
    public const float CapsuleHeight = 1.8f;

    public static SceneObject Build(World world, SceneObject? parent = null)
    {
        var player = world.CreateObject("player", parent);
        player.Tag = "Player";
        var model = world.CreateObject("model", player);
        model.AddComponent<Animator>();
        var trail = world.CreateObject("trail", player);
        var rb = player.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        player.AddComponent(new CapsuleCollider { radius = CapsuleRadius, height = CapsuleHeight, direction = 1 });
        var controller = player.AddComponent<PlayerController>();
        controller.trailingParent = trail.Transform;
        controller.playerModel = model;
        player.AddComponent<EasyControllMove>();
        _ = Vector3.Zero;
        return player;
    }
}
