namespace QuietFloors.Engine;

/// <summary>
/// A set of physics layers as a bit mask. Layers are the names that <see cref="SceneObject.Layer"/> holds;
/// the usual ones have fixed numbers ("Default" 0, "Ignore Raycast" 2, "Collision" 8, "Obstacle" 9) and any
/// other name gets the next free number the first time it is used, up to 32 layers.
/// </summary>
public struct LayerMask
{
    public const int MaxLayers = 32;

    private static readonly object Gate = new();
    private static readonly string?[] Names = new string?[MaxLayers];
    private static readonly Dictionary<string, int> Numbers = new(StringComparer.Ordinal);

    public int value;

    static LayerMask()
    {
        Define(0, "Default");
        Define(1, "TransparentFX");
        Define(2, "Ignore Raycast");
        Define(4, "Water");
        Define(5, "UI");
        Define(8, "Collision");
        Define(9, "Obstacle");
    }

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The number of a layer name; -1 for an empty name or when all 32 numbers are taken.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (Gate)
        {
            if (Numbers.TryGetValue(layerName, out int n)) return n;
            for (int i = 10; i < MaxLayers; i++)
                if (Names[i] is null)
                {
                    Define(i, layerName);
                    return i;
                }
        }
        Log.Warning($"LayerMask: no free layer number for \"{layerName}\"");
        return -1;
    }

    /// <summary>The name of a layer number, or "" when none is defined.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= MaxLayers) return "";
        lock (Gate) return Names[layer] ?? "";
    }

    /// <summary>The mask of one layer (0 for an unknown name), without the array the general form takes.</summary>
    public static int GetMask(string layerName)
    {
        int n = NameToLayer(layerName);
        return n >= 0 ? 1 << n : 0;
    }

    /// <summary>The mask of the named layers.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int n = NameToLayer(name);
            if (n >= 0) mask |= 1 << n;
        }
        return mask;
    }

    private static void Define(int number, string name)
    {
        Names[number] = name;
        Numbers[name] = number;
    }
}
