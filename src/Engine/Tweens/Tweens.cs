using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>Makes tweens in the current world (the transform shortcuts are in <see cref="TransformTweens"/>).</summary>
public static class Tweens
{
    /// <summary>Registers a new tween with the world its target lives in (else the current world).</summary>
    internal static T Register<T>(T tween, object? target) where T : Tween
    {
        tween.Target = target;
        var world = target switch
        {
            Transform t => t.SceneObject.World,
            SceneObject o => o.World,
            Component c => c.World,
            _ => null,
        } ?? World.Current ?? throw new InvalidOperationException("no world to run the tween in");
        world.Tweens.Add(tween);
        return tween;
    }

    /// <summary>Tweens a float from its current value (read on the first step) to <paramref name="endValue"/>.</summary>
    public static FloatTweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new FloatTweener(getter, setter, endValue, duration), null);

    public static VectorTweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new VectorTweener(getter, setter, endValue, duration), null);

    /// <summary>A new empty sequence, started on the next frame.</summary>
    public static Sequence Sequence() => Register(new Sequence(), null);

    /// <summary>A tween that only waits, then completes (handy for a delayed callback that can be killed by id).</summary>
    public static FloatTweener DelayedCall(float delay, Action callback)
    {
        float dummy = 0;
        var t = To(() => dummy, v => dummy = v, 1, 0);
        t.Delay = delay;
        t.AddOnComplete(callback);
        return t;
    }

    public static int Kill(object idOrTarget, bool complete = false) => TweenManager.Kill(idOrTarget, complete);

    public static int Pause(object idOrTarget) => TweenManager.Pause(idOrTarget);

    public static int Play(object idOrTarget) => TweenManager.Play(idOrTarget);

    public static bool IsTweening(object idOrTarget) => TweenManager.IsTweening(idOrTarget);
}

/// <summary>Chainable settings for tweens and sequences.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }

    /// <summary>Plays <paramref name="loops"/> cycles (-1 forever).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.Parent is not null && loops < 0) loops = 1;
        t.Loops = loops == 0 ? 1 : loops;
        t.LoopType = loopType;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }

    /// <summary>Ties the tween to an object: when it is destroyed the tween stops silently.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }

    public static T SetLink<T>(this T t, SceneObject target) where T : Tween { t.Target = target; return t; }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.HasStarted) throw new InvalidOperationException("the delay of a started tween cannot change");
        t.Delay = Math.Max(0, seconds);
        return t;
    }

    /// <summary>Makes the end value an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { t.IsRelative = relative; return t; }

    public static T OnStart<T>(this T t, Action a) where T : Tween { t.AddOnStart(a); return t; }

    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.AddOnUpdate(a); return t; }

    /// <summary>Called at the end of every cycle.</summary>
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.AddOnStepComplete(a); return t; }

    /// <summary>Called once when the last cycle ends (or the tween is killed with completion).</summary>
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.AddOnComplete(a); return t; }

    /// <summary>Called when the tween stops for any reason except its target's destruction.</summary>
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.AddOnKill(a); return t; }

    public static T Paused<T>(this T t) where T : Tween { t.Pause(); return t; }
}
