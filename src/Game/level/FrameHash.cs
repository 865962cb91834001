using System.Globalization;
using System.Numerics;
using System.Text;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A fingerprint of one frame of play: the world pose and state of every guard and of the player, bit for
/// bit. Two runs that give the same list of hashes played the same game; a change that should alter nothing
/// (an optimisation, a refactor, a level played after others) can be checked against a recorded run.
/// </summary>
public static class FrameHash
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    /// <summary>The hash of the frame the world is in now.</summary>
    public static ulong Of(World world)
    {
        ulong h = Offset;
        foreach (var g in world.FindAll<PatrolmanController>())
        {
            h = Mix(h, g.Transform);
            h = Mix(h, (uint)g._PatrolmanState);
            h = Mix(h, (uint)g.Index);
        }
        if (world.FindFirst<EasyControllMove>() is { } p)
        {
            h = Mix(h, p.Transform);
            h = Mix(h, (uint)p.PlayerState);
        }
        return h;
    }

    /// <summary>Adds the world pose and state of every guard and the player to <paramref name="into"/>
    /// after each frame of <paramref name="world"/>, until the returned handle is disposed.</summary>
    public static IDisposable Record(World world, List<ulong> into)
    {
        void Take() => into.Add(Of(world));
        world.FrameEnded += Take;
        return new Unhook(() => world.FrameEnded -= Take);
    }

    /// <summary>The frame in words, to show where two runs part.</summary>
    public static string Describe(World world)
    {
        var sb = new StringBuilder();
        foreach (var g in world.FindAll<PatrolmanController>())
            sb.Append(CultureInfo.InvariantCulture, $"{g.SceneObject.Name} {Pose(g.Transform)} {g._PatrolmanState} #{g.Index}; ");
        if (world.FindFirst<EasyControllMove>() is { } p)
            sb.Append(CultureInfo.InvariantCulture, $"player {Pose(p.Transform)} {p.PlayerState}");
        return sb.ToString();
    }

    /// <summary>The first frame at which two recorded runs differ, or -1 when they agree (lengths included).</summary>
    public static int FirstDifference(IReadOnlyList<ulong> a, IReadOnlyList<ulong> b)
    {
        int n = Math.Min(a.Count, b.Count);
        for (int i = 0; i < n; i++)
            if (a[i] != b[i]) return i;
        return a.Count == b.Count ? -1 : n;
    }

    private static string Pose(Transform t)
    {
        var p = t.Position;
        var r = t.Rotation;
        return FormattableString.Invariant($"({p.X:R}, {p.Y:R}, {p.Z:R}) [{r.X:R}, {r.Y:R}, {r.Z:R}, {r.W:R}]");
    }

    private static ulong Mix(ulong h, Transform t)
    {
        Vector3 p = t.Position;
        Quaternion r = t.Rotation;
        h = Mix(h, p.X); h = Mix(h, p.Y); h = Mix(h, p.Z);
        h = Mix(h, r.X); h = Mix(h, r.Y); h = Mix(h, r.Z); h = Mix(h, r.W);
        return h;
    }

    private static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));

    private static ulong Mix(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= Prime;
        }
        return h;
    }

    private sealed class Unhook(Action undo) : IDisposable
    {
        private Action? _undo = undo;
        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
