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
