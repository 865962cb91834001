using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>How the level mechanisms tell who touched them.</summary>
internal static class Bodies
{
    /// <summary>The player: tagged "Player" or named "player" (a disguised player keeps the name).</summary>
    public static bool IsPlayer(SceneObject so) => so.CompareTag("Player") || so.Name == "player";

    /// <summary>The component on the collider's object, else on the object of the rigid body it belongs to.</summary>
    public static T? Find<T>(Collider c) where T : class =>
        c.GetComponent<T>() ?? c.attachedRigidbody?.GetComponent<T>();

    /// <summary>Ends the level: names the cause for the replay log, then tells the screens.</summary>
    public static void Lose(string cause) => Lose(cause, LossCause.KindOf(cause));

    /// <summary>Ends the level naming the hazard finer than the log word (the three beams).</summary>
    public static void Lose(string cause, LossKind kind) => Lose(cause, kind, null);

    /// <summary>Ends the level naming the hazard and the part of the level that did it.</summary>
    public static void Lose(string cause, LossKind kind, SceneObject? source)
    {
        LossCause.Report(cause, kind, source);
        EventCenter.Broadcast(EventTypeEnum.GameLose);
    }
}
