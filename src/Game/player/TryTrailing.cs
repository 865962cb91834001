using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A pickup that lets the player wear a random trail not owned yet for the rest of the level; winning then
/// offers to keep it. Hidden when every trail is owned; used at most once.
/// </summary>
public class TryTrailing : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public Random Random = new();
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    /// <summary>Where in the list of not-owned trails the pickup drew (-1 before it is picked up).</summary>
    public int trailingIndex = -1;

    /// <summary>The draw; tests and replays may seed it.</summary>
    public static Random Random { get => S.Random; set => S.Random = value; }

    protected override void Start()
    {
        if (UserData.remainTrailingList.Count == 0) SceneObject.SetActive(false);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (!o.CompareTag("Player") && o.Name != "player") return;
        var remain = UserData.remainTrailingList;
        if (remain.Count == 0) return; // every trail became owned while the pickup lay here
        trailingIndex = Random.Next(0, remain.Count);
        int trail = remain[trailingIndex];
        var controller = o.GetComponentInParent<PlayerController>() ?? GameManager.Instance.player?.GetComponent<PlayerController>();
        controller?.ChangeTrailing(trail);
        GameManager.Instance.getTrailing = true;
        GameManager.Instance.trailingIndex = trail;
        SceneObject.SetActive(false);
    }
}
