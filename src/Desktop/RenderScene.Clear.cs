using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

internal sealed unsafe partial class SceneRenderer
{
    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

    // The GL's own glClear, from the library raylib's context comes from; null where it cannot be found.
    private static readonly delegate* unmanaged<uint, void> GlClear = FindGlClear();

    private static delegate* unmanaged<uint, void> FindGlClear()
    {
        string? library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "libGL.so.1"
            : null;
        if (library is null || !NativeLibrary.TryLoad(library, out var gl)) return null;
        return NativeLibrary.TryGetExport(gl, "glClear", out var clear) ? (delegate* unmanaged<uint, void>)clear : null;
    }

    /// <summary>
    /// Clears the current target to <paramref name="color"/>, as raylib's ClearBackground does, and its stencil
    /// with it. raylib clears colour and depth only; where depth and stencil share each word of one buffer (the
    /// window's), the software GL then keeps every word's stencil byte, reading the whole buffer back as it
    /// clears it. Nothing draws with the stencil, so clearing it too lets the words be written outright.
    /// </summary>
    public static void ClearPicture(R.Color color)
    {
        if (GlClear == null)
        {
            ClearBackground(color);
            return;
        }
        R.Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }
}
