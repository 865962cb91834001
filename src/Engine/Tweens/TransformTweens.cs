/*
 * Builds tweens that move, scale or rotate a transform, and kills them by target. The position and
 * scale shortcuts go through three private helpers, which wrap a property in a getter and setter
 * and pass the tweener to Tweens.Register; the rotation ones call it directly. Register sets the
 * transform as target and adds the tween to its object's world, else the current one, and throws
 * if neither exists. Start values are read on the first step, so settings chained onto the
 * returned tween, such as SetRelative, still count.
 */
using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>Tween shortcuts on transforms. Each tween targets the transform, so destroying its object stops it.</summary>
public static class TransformTweens
{
    /// <summary>
    /// With an axis of 0 to 2, each step reads the position back and replaces one component, so
    /// tweens on different axes can overlap. With -1 the whole vector is written from the captured
    /// start.
    /// </summary>
    private static VectorTweener Move(Transform t, Vector3 end, float duration, int axis) =>
        Tweens.Register(new VectorTweener(() => t.Position, v => t.Position = v, end, duration, axis), t);

    /// <summary>
    /// Getter and setter must use the same property, since single-axis steps write back the
    /// components they read.
    /// </summary>
    private static VectorTweener LocalMove(Transform t, Vector3 end, float duration, int axis) =>
        Tweens.Register(new VectorTweener(() => t.LocalPosition, v => t.LocalPosition = v, end, duration, axis), t);

    private static VectorTweener Scale(Transform t, Vector3 end, float duration, int axis) =>
        Tweens.Register(new VectorTweener(() => t.LocalScale, v => t.LocalScale = v, end, duration, axis), t);

    public static VectorTweener DOMove(this Transform t, Vector3 end, float duration) => Move(t, end, duration, -1);
    /// <summary>
    /// The zeros never reach y or z, because the tweener masks the change: from (2, 5, 0) to x =
    /// 10, (8, -5, 0) becomes (8, 0, 0).
    /// </summary>
    public static VectorTweener DOMoveX(this Transform t, float x, float duration) => Move(t, new Vector3(x, 0, 0), duration, 0);
    public static VectorTweener DOMoveY(this Transform t, float y, float duration) => Move(t, new Vector3(0, y, 0), duration, 1);
    public static VectorTweener DOMoveZ(this Transform t, float z, float duration) => Move(t, new Vector3(0, 0, z), duration, 2);

    public static VectorTweener DOLocalMove(this Transform t, Vector3 end, float duration) => LocalMove(t, end, duration, -1);
    public static VectorTweener DOLocalMoveX(this Transform t, float x, float duration) => LocalMove(t, new Vector3(x, 0, 0), duration, 0);
    public static VectorTweener DOLocalMoveY(this Transform t, float y, float duration) => LocalMove(t, new Vector3(0, y, 0), duration, 1);
    public static VectorTweener DOLocalMoveZ(this Transform t, float z, float duration) => LocalMove(t, new Vector3(0, 0, z), duration, 2);

    /// <summary>Tweens the local scale.</summary>
    public static VectorTweener DOScale(this Transform t, Vector3 end, float duration) => Scale(t, end, duration, -1);
    /// <summary>
    /// Each component gets its own change, so (1, 2, 4) scaled to 2 changes by (1, 0, -2) and ends
    /// uniform.
    /// </summary>
    public static VectorTweener DOScale(this Transform t, float end, float duration) => Scale(t, new Vector3(end), duration, -1);
    public static VectorTweener DOScaleX(this Transform t, float x, float duration) => Scale(t, new Vector3(x, 0, 0), duration, 0);
    public static VectorTweener DOScaleY(this Transform t, float y, float duration) => Scale(t, new Vector3(0, y, 0), duration, 1);
    public static VectorTweener DOScaleZ(this Transform t, float z, float duration) => Scale(t, new Vector3(0, 0, z), duration, 2);

    /// <summary>Tweens the world rotation to (or, in the Add modes, by) Euler angles in degrees.</summary>
    public static RotationTweener DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Register(new RotationTweener(() => t.Rotation, q => t.Rotation = q, endEuler, duration, mode), t);

    /// <summary>Tweens the local rotation to (or, in the Add modes, by) Euler angles in degrees.</summary>
    public static RotationTweener DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Register(new RotationTweener(() => t.LocalRotation, q => t.LocalRotation = q, endEuler, duration, mode), t);

    /// <summary>Kills the tweens that target this transform; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) =>
        (t.SceneObject.World ?? World.Current)?.Tweens.KillTweens(t, complete) ?? 0;
}
