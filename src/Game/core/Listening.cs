using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Bus subscriptions tied to a component's lifetime: the handler listens from the call on and is removed when
/// the component is destroyed. A component torn down before it subscribed (a level destroyed before its first
/// frame) has nothing to remove.
/// </summary>
public static class Listening
{
    public static void Listen(this Component owner, EventTypeEnum type, CallBack handler)
    {
        EventCenter.AddListener(type, handler);
        owner.WhenDestroyed(() => EventCenter.RemoveListener(type, handler));
    }

    public static void Listen<T>(this Component owner, EventTypeEnum type, CallBack<T> handler)
    {
        EventCenter.AddListener(type, handler);
        owner.WhenDestroyed(() => EventCenter.RemoveListener(type, handler));
    }

    public static void Listen<T, X>(this Component owner, EventTypeEnum type, CallBack<T, X> handler)
    {
        EventCenter.AddListener(type, handler);
        owner.WhenDestroyed(() => EventCenter.RemoveListener(type, handler));
    }
}
