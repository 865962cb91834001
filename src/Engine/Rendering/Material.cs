namespace QuietFloors.Engine;

/// <summary>How a material is drawn.</summary>
public enum MaterialMode
{
    /// <summary>Shaded by the scene light.</summary>
    Lit,
    /// <summary>Flat colour, no shading (markers, glowing things).</summary>
    Unlit,
    /// <summary>Flat colour blended by its alpha (cones, glass, wind).</summary>
    Transparent,
}

/// <summary>Colours and named properties that say how a surface looks.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();

    public Material() { }

    public Material(string name, Color color, MaterialMode mode = MaterialMode.Lit)
    {
        Name = name;
        Color = color;
        Mode = mode;
    }

    /// <summary>A new material with the same name and properties as <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    public string Name { get; set; } = "Material";

    /// <summary>Main colour (the "_Color" property).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Second colour for parts that want a contrast (stripes, rims); the "_Color2" property.</summary>
    public Color SecondColor { get; set; } = Color.White;

    public MaterialMode Mode { get; set; } = MaterialMode.Lit;

    /// <summary>Bumped on every change, so a renderer can cache what it derives from the material.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }

    /// <summary>The float property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case "_Color": Color = value; break;
            case "_Color2": SecondColor = value; break;
            default: _colors[name] = value; break;
        }
        Version++;
    }

    /// <summary>The colour property, or transparent black when it was never set.</summary>
    public Color GetColor(string name) => name switch
    {
        "_Color" => Color,
        "_Color2" => SecondColor,
        _ => _colors.GetValueOrDefault(name, Color.Clear),
    };

    public bool HasProperty(string name) =>
        name is "_Color" or "_Color2" || _floats.ContainsKey(name) || _colors.ContainsKey(name);

    /// <summary>Takes over every property of <paramref name="other"/> (colours, mode, named values); the name stays.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        Color = other.Color;
        SecondColor = other.SecondColor;
        Mode = other.Mode;
        _floats.Clear();
        foreach (var (k, v) in other._floats) _floats[k] = v;
        _colors.Clear();
        foreach (var (k, v) in other._colors) _colors[k] = v;
        Version++;
    }

    public override string ToString() => $"Material({Name})";
}
