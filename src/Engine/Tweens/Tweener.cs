using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way on each axis, never more than 180 degrees.</summary>
    Fast,
    /// <summary>The full angle as written (360 turns once).</summary>
    FastBeyond360,
    /// <summary>Adds the angles about the object's own axes.</summary>
    LocalAxisAdd,
    /// <summary>Adds the angles about the world axes.</summary>
    WorldAxisAdd,
}

/// <summary>A tween of one value from its start (read on the first step) to an end value.</summary>
public abstract class Tweener : Tween
{
    protected Tweener(float duration) : base(duration) { }

    protected sealed override void EvaluateCycle(int loop, double frac, bool cycleEnded) => Apply(Factor(loop, frac));

    /// <summary>Shows the value at factor <paramref name="k"/>: 0 the start, 1 the end, beyond 1 for incremental loops.</summary>
    protected abstract void Apply(double k);
}

/// <summary>A float through a getter and a setter.</summary>
public sealed class FloatTweener : Tweener
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly float _endArg;
    private float _start, _change;

    internal FloatTweener(Func<float> get, Action<float> set, float end, float duration) : base(duration)
    {
        _get = get;
        _set = set;
        _endArg = end;
    }

    public float StartValue => _start;
    public float EndValue => _start + _change;

    protected override void Begin()
    {
        _start = _get();
        _change = IsRelative ? _endArg : _endArg - _start;
    }

    protected override void Apply(double k) => _set((float)(_start + _change * k));
}

/// <summary>A vector through a getter and a setter, optionally on one axis only (the others are left alone).</summary>
public sealed class VectorTweener : Tweener
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private readonly Vector3 _endArg;
    private readonly int _axis;
    private Vector3 _start, _change;

    /// <param name="axis">-1 for all axes, or 0, 1, 2 for x, y or z alone.</param>
    internal VectorTweener(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, int axis = -1) : base(duration)
    {
        _get = get;
        _set = set;
        _endArg = end;
        _axis = axis;
    }

    public Vector3 StartValue => _start;
    public Vector3 EndValue => _start + _change;

    protected override void Begin()
    {
        _start = _get();
        _change = IsRelative ? _endArg : _endArg - _start;
        if (_axis >= 0)
        {
            // Only the tweened axis changes; the others follow whatever else moves the object.
            var mask = _axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
            _change *= mask;
        }
    }

    protected override void Apply(double k)
    {
        if (_axis < 0)
        {
            _set(_start + _change * (float)k);
            return;
        }
        var v = _get();
        float value = (float)(Component(_start) + Component(_change) * k);
        v = _axis switch
        {
            0 => v with { X = value },
            1 => v with { Y = value },
            _ => v with { Z = value },
        };
        _set(v);
    }

    private float Component(Vector3 v) => _axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}

/// <summary>A rotation, by Euler angles, in one of the <see cref="RotateMode"/>s.</summary>
public sealed class RotationTweener : Tweener
{
    private readonly Func<Quaternion> _get;
    private readonly Action<Quaternion> _set;
    private readonly Vector3 _endArg;
    private readonly RotateMode _mode;
    private Quaternion _startRotation;
    private Vector3 _startEuler, _change;

    internal RotationTweener(Func<Quaternion> get, Action<Quaternion> set, Vector3 endEuler, float duration, RotateMode mode)
        : base(duration)
    {
        _get = get;
        _set = set;
        _endArg = endEuler;
        _mode = mode;
    }

    public RotateMode Mode => _mode;

    protected override void Begin()
    {
        _startRotation = _get();
        _startEuler = MathUtil.ToEuler(_startRotation);
        if (_mode is RotateMode.LocalAxisAdd or RotateMode.WorldAxisAdd || IsRelative)
        {
            _change = _endArg;
            return;
        }
        var delta = _endArg - _startEuler;
        if (_mode == RotateMode.Fast)
            delta = new Vector3(MathUtil.DeltaAngle(0, delta.X), MathUtil.DeltaAngle(0, delta.Y), MathUtil.DeltaAngle(0, delta.Z));
        _change = delta;
    }

    protected override void Apply(double k)
    {
        var angles = _change * (float)k;
        _set(_mode switch
        {
            RotateMode.LocalAxisAdd => _startRotation * MathUtil.Euler(angles),
            RotateMode.WorldAxisAdd => MathUtil.Euler(angles) * _startRotation,
            _ when IsRelative => _startRotation * MathUtil.Euler(angles),
            _ => MathUtil.Euler(_startEuler + angles),
        });
    }
}
