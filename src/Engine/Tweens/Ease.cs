/*
 * Turns a tween's time fraction into a value fraction with a single switch over the enum. Evaluate
 * settles the end points first, resolves Unset through TweenManager.DefaultEase, and leaves the
 * bounce curves to OutBounce. Out curves are the In curves turned around, 1 - f(1 - t), while
 * InOut curves play an In shape up to 0.5 and an Out shape after it.
 */
namespace QuietFloors.Engine;

/// <summary>Easing curves: how a tween's progress (0..1 of its time) maps to progress of its value.</summary>
public enum Ease
{
    /// <summary>Use the engine default (<see cref="TweenManager.DefaultEase"/>).</summary>
    Unset,
    /// <summary>
    /// Numbers count up from Unset at 0, so a name inserted midway shifts those after it. A new
    /// name also needs a case in Evaluate, which otherwise throws.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The easing formulas. Every curve maps 0 to 0 and 1 to 1; Back and Elastic overshoot in between.</summary>
public static class EaseFunctions
{
    /// <summary>
    /// With this value InBack dips to about -0.1 near t = 0.42; a larger one dips further.
    /// </summary>
    private const double BackOvershoot = 1.70158;

    public static double Evaluate(Ease ease, double t)
    {
        // These returns make the ends exact, since InExpo's formula would give about 0.001 at 0.
        // They also keep the circular curves from taking the root of a negative number.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            // OutQuad stands in when the default is itself Unset, which would otherwise recurse
            // without end.
            case Ease.Unset: return Evaluate(TweenManager.DefaultEase == Ease.Unset ? Ease.OutQuad : TweenManager.DefaultEase, t);
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - Math.Cos(t * Math.PI / 2);
            case Ease.OutSine: return Math.Sin(t * Math.PI / 2);
            case Ease.InOutSine: return -(Math.Cos(Math.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The halves meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875. The higher
            // powers use the factors 4, 8 and 16 for the same join.
            case Ease.InOutQuad: return t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - Math.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return Math.Pow(t, 4);
            case Ease.OutQuart: return 1 - Math.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - Math.Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return Math.Pow(t, 5);
            case Ease.OutQuint: return 1 - Math.Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5 ? 16 * Math.Pow(t, 5) : 1 - Math.Pow(-2 * t + 2, 5) / 2;
            case Ease.InExpo: return Math.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - Math.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - Math.Sqrt(1 - t * t);
            case Ease.OutCirc: return Math.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5 ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InElastic:
                // The shift of 10.75 puts the sine at -1 when t = 1, so the curve lands on 1.
                return -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * (2 * Math.PI / 3));
            case Ease.OutElastic:
                return Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * (2 * Math.PI / 3)) + 1;
            case Ease.InOutElastic:
                {
                    // At t = 0.5 the sine's argument is -1.125 * c5, or -π/2, so both branches
                    // give 0.5.
                    const double c5 = 2 * Math.PI / 4.5;
                    return t < 0.5
                        ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * c5)) / 2
                        : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * c5) / 2 + 1;
                }
            case Ease.InBack: return (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
                {
                    double u = t - 1;
                    return 1 + (BackOvershoot + 1) * u * u * u + BackOvershoot * u * u;
                }
            case Ease.InOutBack:
                {
                    // Each half is drawn at half height, so the constant is raised to keep the dip
                    // near 0.1.
                    const double c2 = BackOvershoot * 1.525;
                    return t < 0.5
                        ? Math.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                        : (Math.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
                }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }

    /// <summary>
    /// Four parabolas with low points at 0, 0.75, 0.9375 and 0.984375. Since n1 is d1 squared,
    /// neighbouring arcs meet at 1: at t = 2 / d1 the second gives 0.25 + 0.75. Change the two
    /// constants only together.
    /// </summary>
    private static double OutBounce(double t)
    {
        const double n1 = 7.5625, d1 = 2.75;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5 / d1; return n1 * t * t + 0.75; }
        if (t < 2.5 / d1) { t -= 2.25 / d1; return n1 * t * t + 0.9375; }
        t -= 2.625 / d1;
        return n1 * t * t + 0.984375;
    }
}
