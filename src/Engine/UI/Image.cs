namespace QuietFloors.Engine;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture or a plain shape. <see cref="sprite"/> names a picture resource (a skin thumbnail, an icon);
/// without one the image is a flat shape in its colour, with rounded corners when <see cref="cornerRadius"/>
/// is set. A filled image shows only <see cref="fillAmount"/> of itself.
/// </summary>
public sealed class Image : Graphic
{
    public string? sprite;

    public ImageType type = ImageType.Simple;

    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0 starts the fill at the left (or bottom, or top for radial); 1 at the other end.</summary>
    public int fillOrigin;

    private float _fillAmount = 1f;

    /// <summary>Corner radius in design units.</summary>
    public float cornerRadius;

    /// <summary>Outline width in design units (0: none), drawn in <see cref="outlineColor"/>.</summary>
    public float outline;

    public Color outlineColor = Color.Black;

    /// <summary>Named float properties for the look of special images (a pulse phase, a glow).</summary>
    public Dictionary<string, float> materialFloats = new();

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public void SetFloat(string name, float value) => materialFloats[name] = value;

    public float GetFloat(string name) => materialFloats.TryGetValue(name, out var v) ? v : 0f;
}
