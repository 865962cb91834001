using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Bench;

/// <summary>Marks every frame of a world as drawn (as the window does) or not (as headless runs do).</summary>
internal static class Drawing
{
    /// <summary>
    /// With <paramref name="drawn"/>, after every frame each mesh a renderer would upload is read, as the
    /// window's renderer reads it: deferred drawing work (the cones' fans) runs then.
    /// </summary>
    public static IDisposable Every(World world, bool drawn)
    {
        if (!drawn) return new Undo(() => { });
        var filters = new List<MeshFilter>();
        void Read()
        {
            filters.Clear();
            foreach (var r in world.Roots)
                foreach (var o in r.SelfAndDescendants())
                    if (o.ActiveInHierarchy && o.GetComponent<MeshFilter>() is { sharedMesh: { IsDynamic: true } } f) filters.Add(f);
            foreach (var f in filters) _ = f.sharedMesh!.Version;
        }
        world.FrameEnded += Read;
        return new Undo(() => world.FrameEnded -= Read);
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>
/// A hash of every guard's and the player's world pose and state after each frame, bit for bit (the same
/// mixing as the game's frame hash, so that figures recorded on older commits compare).
/// </summary>
internal static class FrameHashes
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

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

    public static IDisposable Record(World world, List<ulong> into)
    {
        void Take() => into.Add(Of(world));
        world.FrameEnded += Take;
        return new Unhook(() => world.FrameEnded -= Take);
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
        public void Dispose() => undo();
    }
}
