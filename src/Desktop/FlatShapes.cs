using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>
/// How the widget painter's draws reach the GPU: words through the font atlas, blended (raylib's own
/// shader), or flat shapes through a shader that reads no texture, the opaque ones also without blending.
/// A software GL fills a flat opaque pixel about four times as fast as a textured, blended one, and the
/// screens' bars and cards are most of their pixels. The pixels come out the same: a shape reads the
/// atlas's white corner, and blending an opaque colour writes that colour.
/// Every switch costs a draw call of its own, so only a large shape switches into a flat mode; smaller
/// shapes are drawn in whatever mode is on. Needs an open window; one per window.
/// </summary>
internal sealed class FlatShapes : IDisposable
{
    public enum Mode { Textured, Flat, FlatOpaque }

    /// <summary>Pixels a shape must cover to be worth a switch (a draw call costs about as much as filling them).</summary>
    public const float WorthSwitching = 12_000;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly R.Shader _shader;

    public FlatShapes()
    {
        _shader = LoadShaderFromMemory(null, Fragment);
    }

    /// <summary>The mode of the draws queued now.</summary>
    public Mode Current { get; private set; }

    /// <summary>Draw calls started by switching this frame (for checks).</summary>
    public int Switches { get; private set; }

    /// <summary>Starts a painting in the state it is left in: raylib's shader, blending on.</summary>
    public void Begin()
    {
        Current = Mode.Textured;
        Switches = 0;
    }

    /// <summary>Before words or pictures (anything read from a texture).</summary>
    public void ForTexture() => Set(Mode.Textured);

    /// <summary>Before a shape of <paramref name="pixels"/> pixels, all of it opaque or not.</summary>
    public void ForShape(bool opaque, float pixels)
    {
        switch (Current)
        {
            case Mode.Textured when pixels >= WorthSwitching:
                Set(opaque ? Mode.FlatOpaque : Mode.Flat);
                break;
            case Mode.Flat when opaque && pixels >= WorthSwitching:
                Set(Mode.FlatOpaque);
                break;
            case Mode.FlatOpaque when !opaque:
                Set(Mode.Flat);
                break;
        }
    }

    /// <summary>Ends a painting: back to raylib's shader with blending on.</summary>
    public void End() => Set(Mode.Textured);

    private void Set(Mode mode)
    {
        if (mode == Current) return;
        Switches++;
        // Blending is read when the queued draws go out, so they go out before it changes.
        R.Rlgl.DrawRenderBatchActive();
        if (Current == Mode.FlatOpaque) R.Rlgl.EnableColorBlend();
        if (mode == Mode.Textured) EndShaderMode();
        else if (Current == Mode.Textured) BeginShaderMode(_shader);
        if (mode == Mode.FlatOpaque) R.Rlgl.DisableColorBlend();
        Current = mode;
    }

    public void Dispose() => UnloadShader(_shader);
}
