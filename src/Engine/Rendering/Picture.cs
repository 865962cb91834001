using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>What a <see cref="PictureShape"/> draws.</summary>
public enum PictureShapeKind
{
    /// <summary>A rectangle of <see cref="PictureShape.Size"/> about its centre, turned by its rotation.</summary>
    Rect,
    /// <summary>An ellipse filling <see cref="PictureShape.Size"/>.</summary>
    Circle,
    /// <summary>A thick line from <see cref="PictureShape.Center"/> to <see cref="PictureShape.End"/>, <see cref="PictureShape.Size"/>.X wide.</summary>
    Stripe,
}

/// <summary>One flat shape of a picture, in picture units: 0..1 across, origin at the bottom-left.</summary>
public sealed class PictureShape
{
    public PictureShapeKind Kind { get; set; }
    public Vector2 Center { get; set; } = new(0.5f, 0.5f);
    public Vector2 End { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; } = new(0.2f, 0.2f);
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }
    public Color Color { get; set; } = Color.White;
}

/// <summary>
/// A small square picture made of data rather than pixels (shop icons, thumbnails): a background, then an
/// optional 3D model drawn front-on to fill it (a skin's own mesh and materials), then flat shapes on top.
/// </summary>
public sealed class Picture
{
    public string Name { get; set; } = "Picture";

    public Color Background { get; set; } = Color.Clear;

    /// <summary>Drawn looking at its front (+Z towards the viewer), scaled to fit.</summary>
    public Mesh? Model { get; set; }

    /// <summary>Material slots of <see cref="Model"/>.</summary>
    public Material[] Materials { get; set; } = [];

    /// <summary>Yaw in degrees applied to the model, for a three-quarter view.</summary>
    public float ModelYaw { get; set; }

    public List<PictureShape> Shapes { get; set; } = new();

    public override string ToString() => $"Picture({Name})";
}
