/*
 * Keeps one multicast delegate per event channel and uses its exact runtime type as the channel's
 * signature. Adding goes through OnListenerAdding, which opens the channel and checks the type,
 * and then stores the combined delegate. Removing checks first, stores the reduced delegate, and
 * lets OnListenerRemoved drop an emptied channel. Broadcasting looks the channel up, matches the
 * delegate against the argument types and invokes it: an absent channel is ignored, a mismatched
 * one throws. The overloads differ only in how many arguments they carry, and all share the
 * current session's table.
 */
using QuietFloors.Engine;
namespace QuietFloors.Game;

/// <summary>
/// The process-wide publish/subscribe hub. Synchronous and main-thread only: a broadcast calls every
/// listener of the channel, in registration order, before it returns. A broadcast calls the listeners that
/// were registered when it began; adding or removing during it takes effect from the next broadcast.
/// </summary>
public static class EventCenter
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        /// <summary>
        /// A null value marks a channel that OnListenerAdding has opened but that holds no delegate
        /// yet.
        /// </summary>
        public Dictionary<EventTypeEnum, Delegate?> m_EventTable = new();
    }

    /// <summary>
    /// Looked up on each access instead of being cached in a static, so a listener is reached only
    /// by broadcasts made while its own session is current.
    /// </summary>
    private static PerSession S => Session.Current.Get<PerSession>();

    // A channel is present from its first registration until its last listener leaves.
    private static Dictionary<EventTypeEnum, Delegate?> m_EventTable => S.m_EventTable;

    /// <summary>
    /// Registering the same callback twice makes it run twice: adding A, B, A calls A, B, A, and
    /// one RemoveListener for A then leaves A, B.
    /// </summary>
    public static void AddListener(EventTypeEnum eventType, CallBack callBack)
    {
        OnListenerAdding(eventType, callBack);
        // The cast relies on the type check just made. Delegates are immutable, so + produces a
        // new one and a broadcast already running keeps its old list.
        m_EventTable[eventType] = (CallBack?)m_EventTable[eventType] + callBack;
    }

    /// <summary>
    /// The type arguments are part of the channel's shape: after a CallBack&lt;int&gt; is
    /// registered, adding a CallBack&lt;bool&gt; or a plain CallBack throws until the channel
    /// empties.
    /// </summary>
    public static void AddListener<T>(EventTypeEnum eventType, CallBack<T> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X>(EventTypeEnum eventType, CallBack<T, X> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X, Y>(EventTypeEnum eventType, CallBack<T, X, Y> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X, Y, Z>(EventTypeEnum eventType, CallBack<T, X, Y, Z> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y, Z>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X, Y, Z, W>(EventTypeEnum eventType, CallBack<T, X, Y, Z, W> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y, Z, W>?)m_EventTable[eventType] + callBack;
    }

    /// <summary>
    /// Throws when the channel is absent, so removing the only listener twice fails the second
    /// time. While other listeners of the same type remain, removing an unregistered callback
    /// changes nothing.
    /// </summary>
    public static void RemoveListener(EventTypeEnum eventType, CallBack callBack)
    {
        OnListenerRemoving(eventType, callBack);
        // Subtraction drops the last entry with an equal target and method, and gives null when
        // none is left.
        m_EventTable[eventType] = (CallBack?)m_EventTable[eventType] - callBack;
        // Has to follow the store, because it tests the value just written.
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T>(EventTypeEnum eventType, CallBack<T> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, X>(EventTypeEnum eventType, CallBack<T, X> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, X, Y>(EventTypeEnum eventType, CallBack<T, X, Y> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, X, Y, Z>(EventTypeEnum eventType, CallBack<T, X, Y, Z> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y, Z>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, X, Y, Z, W>(EventTypeEnum eventType, CallBack<T, X, Y, Z, W> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y, Z, W>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    /// <summary>
    /// An exception from a listener reaches the broadcaster, and the listeners after it are not
    /// called.
    /// </summary>
    public static void Broadcast(EventTypeEnum eventType)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is CallBack callBack) callBack();
        else throw BroadcastError(eventType);
    }

    /// <summary>
    /// T is usually inferred from the argument's static type: passing 5 looks for
    /// CallBack&lt;int&gt;, and throws if the channel holds CallBack&lt;long&gt;.
    /// </summary>
    public static void Broadcast<T>(EventTypeEnum eventType, T arg1)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is CallBack<T> callBack) callBack(arg1);
        else throw BroadcastError(eventType);
    }

    public static void Broadcast<T, X>(EventTypeEnum eventType, T arg1, X arg2)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is CallBack<T, X> callBack) callBack(arg1, arg2);
        else throw BroadcastError(eventType);
    }

    public static void Broadcast<T, X, Y>(EventTypeEnum eventType, T arg1, X arg2, Y arg3)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is CallBack<T, X, Y> callBack) callBack(arg1, arg2, arg3);
        else throw BroadcastError(eventType);
    }

    public static void Broadcast<T, X, Y, Z>(EventTypeEnum eventType, T arg1, X arg2, Y arg3, Z arg4)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is CallBack<T, X, Y, Z> callBack) callBack(arg1, arg2, arg3, arg4);
        else throw BroadcastError(eventType);
    }

    public static void Broadcast<T, X, Y, Z, W>(EventTypeEnum eventType, T arg1, X arg2, Y arg3, Z arg4, W arg5)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is CallBack<T, X, Y, Z, W> callBack) callBack(arg1, arg2, arg3, arg4, arg5);
        else throw BroadcastError(eventType);
    }

    /// <summary>Makes sure the channel exists and that the new listener has the channel's shape.</summary>
    public static void OnListenerAdding(EventTypeEnum eventType, Delegate callBack)
    {
        // The placeholder lets the indexer reads here and in AddListener find the key instead of
        // throwing.
        if (!m_EventTable.ContainsKey(eventType)) m_EventTable.Add(eventType, null);
        var d = m_EventTable[eventType];
        // An empty channel accepts any shape; otherwise the types must be identical. A mismatch
        // throws before the stored delegate is touched.
        if (d != null && d.GetType() != callBack.GetType())
        {
            throw new Exception(string.Format("尝试为事件{0}添加不同类型的委托，当前事件所对应的委托是{1}，要添加的委托类型为{2}",
                eventType, TypeName(d.GetType()), TypeName(callBack.GetType())));
        }
    }

    /// <summary>Checks that the channel exists, has listeners and has the shape of the one to remove.</summary>
    public static void OnListenerRemoving(EventTypeEnum eventType, Delegate callBack)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d))
            throw new Exception(string.Format("移除监听错误：没有事件码{0}", eventType));
        // Separate from the absent case, since GetType below needs a delegate.
        if (d == null)
            throw new Exception(string.Format("移除监听错误：事件{0}没有对应的委托", eventType));
        if (d.GetType() != callBack.GetType())
        {
            throw new Exception(string.Format("移除监听错误：尝试为事件{0}移除不同类型的委托，当前委托类型为{1}，要移除的委托类型为{2}",
                eventType, TypeName(d.GetType()), TypeName(callBack.GetType())));
        }
    }

    /// <summary>Deletes the channel once its last listener has left.</summary>
    public static void OnListenerRemoved(EventTypeEnum eventType)
    {
        // A null entry left behind would match no delegate type, so the next broadcast would throw
        // instead of returning quietly.
        if (m_EventTable[eventType] == null) m_EventTable.Remove(eventType);
    }

    /// <summary>
    /// Builds the exception without throwing it, so each Broadcast overload has its own visible
    /// throw.
    /// </summary>
    private static Exception BroadcastError(EventTypeEnum eventType) =>
        new(string.Format("广播事件错误：事件{0}对应委托具有不同的类型", eventType));

    // "CallBack<Boolean, Int32>" rather than the runtime's "CallBack`2".
    private static string TypeName(Type t)
    {
        // Ends the recursion: Int32 is returned as it stands.
        if (!t.IsGenericType) return t.Name;
        // Cuts the arity suffix, so "CallBack`2" becomes "CallBack".
        string name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }
}
