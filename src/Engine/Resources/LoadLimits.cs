namespace QuietFloors.Engine;

/// <summary>
/// Bounds on what a loaded file may ask for. Each lies far above anything the game ships (a room is 32 x 48
/// units and a template has about a hundred objects), so only a damaged or hostile file meets one; beyond
/// them a file is refused rather than left to take minutes, gigabytes or the physics down.
/// </summary>
public static class LoadLimits
{
    /// <summary>Largest |coordinate| of a position, in world units.</summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>Largest |scale| on one axis.</summary>
    public const float MaxScale = 1_000f;

    /// <summary>Largest size of a collider on one axis, in its own units.</summary>
    public const float MaxColliderSize = 1_000f;

    /// <summary>Longest beam, fence or laser, in world units.</summary>
    public const float MaxBeamLength = 1_000f;

    /// <summary>Objects one prefab file may describe.</summary>
    public const int MaxObjects = 10_000;

    /// <summary>Components on one object.</summary>
    public const int MaxComponentsPerObject = 64;

    /// <summary>Entries of one list field.</summary>
    public const int MaxListLength = 10_000;

    /// <summary>Characters of one loaded text file.</summary>
    public const int MaxFileChars = 16_000_000;

    /// <summary>Why <paramref name="v"/> is not a usable number up to <paramref name="max"/> in size, or null.</summary>
    public static string? CheckNumber(float v, float max) =>
        !float.IsFinite(v) ? FormattableString.Invariant($"{v} is not a finite number")
        : MathF.Abs(v) > max ? FormattableString.Invariant($"{v} is beyond the limit of {max}")
        : null;

    /// <summary>The same for each axis of a vector.</summary>
    public static string? CheckVector(System.Numerics.Vector3 v, float max) =>
        CheckNumber(v.X, max) ?? CheckNumber(v.Y, max) ?? CheckNumber(v.Z, max);
}

/// <summary>
/// A component that can tell, once a prefab has set its fields, that it could not work with them (a fence
/// wire with one point, a route longer than its settings). The prefab reader refuses such a file, naming
/// the field.
/// </summary>
public interface ILoadChecked
{
    /// <summary>The first unusable field and why, or null when the component can work with what it was given.</summary>
    (string Field, string Problem)? CheckLoaded();
}
