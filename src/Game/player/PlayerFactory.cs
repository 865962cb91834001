using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Builds the game scene's player character: tag "Player", name "player", an upright capsule with a rigid
/// body in the walking constraints, the movement, avatar and obstacle-probe components, and the children
/// the avatar needs (model with its animation controller, trail holder, electrocution effect, probe ends).
/// </summary>
public static class PlayerFactory
{
    public const float CapsuleRadius = 0.5f;
    public const float CapsuleHeight = 1.8f;

    /// <summary>Resource path of the player prefab (written from <see cref="BuildTemplate"/> by the level tool).</summary>
    public const string ResourcePath = "Player/player";

    /// <summary>Places the player prefab in the world, under <paramref name="parent"/>.</summary>
    public static SceneObject Build(World world, SceneObject? parent = null) =>
        world.Instantiate(Resources.Load<SceneObject>(ResourcePath), parent);

    /// <summary>The player as a template tree, in no world: what the shipped prefab holds.</summary>
    public static SceneObject BuildTemplate()
    {
        var player = new SceneObject("player");
        player.Tag = "Player";

        // Skin meshes stand on y = 0: the model's origin sits at the bottom of the capsule.
        var model = Child("model", player);
        model.Transform.LocalPosition = new Vector3(0f, -CapsuleHeight / 2f, 0f);
        var animator = BodyAnimator();
        model.AddComponent(animator);
        model.AddComponent(new SkinnedMeshRenderer { sharedMaterials = [new Material("body", Color.White), new Material("trim", Color.White)] });
        var words = Child("wordRoot", player);
        words.Transform.LocalPosition = new Vector3(0f, CapsuleHeight / 2f + 0.8f, 0f);
        var wordAnimator = WordAnimator();
        words.AddComponent(wordAnimator);
        // Trails are flat ribbons: lay them on the floor under the character rather than at its waist.
        var trail = Child("trail", player);
        trail.Transform.LocalPosition = new Vector3(0f, -CapsuleHeight / 2f + 0.02f, 0f);
        var effect = Child("effectElec", player);
        effect.SetActive(false);
        // The probe's cap centres sit inside the body; its radius reaches a little beyond the capsule.
        var point1 = Child("point1", player);
        point1.Transform.LocalPosition = new Vector3(0f, -(CapsuleHeight / 2f - CapsuleRadius), 0f);
        var point2 = Child("point2", player);
        point2.Transform.LocalPosition = new Vector3(0f, CapsuleHeight / 2f - CapsuleRadius, 0f);

        var rb = player.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.constraints = EasyControllMove.WalkingConstraints;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        player.AddComponent(new CapsuleCollider { radius = CapsuleRadius, height = CapsuleHeight, direction = 1 });

        var controller = player.AddComponent<PlayerController>();
        controller.trailingParent = trail.Transform;
        controller.playerModel = model;
        controller._animator = animator;
        controller.wordRoot = wordAnimator;

        var move = new EasyControllMove { effectElec = effect, _animator = animator };
        player.AddComponent(move);
        player.AddComponent(new CapsuleCollisionCast { point1 = point1.Transform, point2 = point2.Transform, easyControll = move });
        return player;
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, worldPositionStays: false);
        return o;
    }

    /// <summary>
    /// The body's states: standing, running while "Run" holds, and the one-second pass and shock moves, which
    /// hold their last pose until the next level load plays "idle" (the frozen character must not run again).
    /// </summary>
    public static Animator BodyAnimator() => new()
    {
        defaultState = "idle",
        states =
        [
            new AnimatorState { name = "idle" },
            new AnimatorState { name = "run", length = 0.6f, loop = true },
            new AnimatorState { name = "PassLevel", length = 1f },
            new AnimatorState { name = "ElectricShock", length = 1f },
        ],
        transitions =
        [
            new AnimatorTransition { from = "idle", to = "run", parameter = "Run", value = true },
            new AnimatorTransition { from = "run", to = "idle", parameter = "Run", value = false },
        ],
    };

    /// <summary>The floating words over the head: each shows for a second, then nothing is shown.</summary>
    public static Animator WordAnimator() => new()
    {
        defaultState = "Empty",
        states =
        [
            new AnimatorState { name = "Empty" },
            .. Enum.GetNames<AnimationClip>().Select(n => new AnimatorState { name = n, length = 1f, next = "Empty" }),
        ],
    };
}
