using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Tools;

/// <summary>A point of the intended route: walk there, then optionally stand still for one of the waits.</summary>
public sealed record RoutePoint(float X, float Z, float[] Waits)
{
    public RoutePoint(float x, float z) : this(x, z, [0f]) { }
}

/// <summary>
/// Builds one level template as a scene tree: floor, walls, the origin and placed elements copied from their
/// resources, plus the route the solver tries. Elements are copied whole, so a template file stands alone.
/// </summary>
public sealed class LevelBuilder
{
    public const float WallHeight = 2.6f;
    public const float WallThickness = 0.6f;

    private readonly Dictionary<string, int> _kinds = new();

    public LevelBuilder(int index, string title)
    {
        Index = index;
        Title = title;
        Root = new SceneObject($"Level{index}");
        Elements = new SceneObject("Elements");
        Elements.SetParent(Root, false);
    }

    public int Index { get; }
    public string Title { get; }
    public SceneObject Root { get; }
    public SceneObject Elements { get; }
    public List<RoutePoint> Route { get; } = new();
    public Vector2 OriginXZ { get; private set; }
    public Vector2 ExitXZ { get; private set; }
    public IReadOnlyDictionary<string, int> Kinds => _kinds;

    /// <summary>Where the section being built is entered (x of the opening in the wall before it; 0 from the start).</summary>
    public float EntryX { get; set; }

    public static float Y => GameScene.FloorY;

    public void Count(string kind) => _kinds[kind] = _kinds.GetValueOrDefault(kind) + 1;

    /// <summary>A rectangular room: floor and four walls, inner size 2·halfW × 2·halfD centred at (cx, cz).</summary>
    /// <summary>Openings in the east wall (z ranges), for things blown out of the room.</summary>
    public List<(float Z0, float Z1)> EastGaps { get; } = new();

    public void Room(float halfW, float halfD, Color floor, Color wall, float cx = 0, float cz = 0)
    {
        var f = Box("Floor", new Vector3(cx, Y - 0.25f, cz), new Vector3(halfW * 2 + 2 * WallThickness, 0.5f, halfD * 2 + 2 * WallThickness), floor, collider: false);
        f.SetParent(Root, false);
        float t = WallThickness;
        Wall(cx - halfW - t, cz + halfD, cx + halfW + t, cz + halfD + t, wall);
        Wall(cx - halfW - t, cz - halfD - t, cx + halfW + t, cz - halfD, wall);
        float from = cz - halfD;
        foreach (var (g0, g1) in EastGaps.OrderBy(g => g.Z0))
        {
            Wall(cx + halfW, from, cx + halfW + t, g0, wall);
            from = g1;
        }
        Wall(cx + halfW, from, cx + halfW + t, cz + halfD, wall);
        Wall(cx - halfW - t, cz - halfD, cx - halfW, cz + halfD, wall);
    }

    /// <summary>An axis-aligned wall block between two corners on the floor.</summary>
    public SceneObject Wall(float x0, float z0, float x1, float z1, Color colour, float height = WallHeight)
    {
        var min = new Vector2(MathF.Min(x0, x1), MathF.Min(z0, z1));
        var max = new Vector2(MathF.Max(x0, x1), MathF.Max(z0, z1));
        var size = new Vector3(max.X - min.X, height, max.Y - min.Y);
        var centre = new Vector3((min.X + max.X) / 2, Y + height / 2, (min.Y + max.Y) / 2);
        var w = Box("Wall", centre, size, colour, collider: true);
        w.Tag = "Architecture";
        w.Layer = "Obstacle";
        w.SetParent(Root, false);
        Walls.Add((min, max));
        return w;
    }

    /// <summary>Wall rectangles, for the route checks.</summary>
    public List<(Vector2 Min, Vector2 Max)> Walls { get; } = new();

    public void Origin(float x, float z)
    {
        OriginXZ = new Vector2(x, z);
        var o = new SceneObject("Origin");
        o.Transform.LocalPosition = new Vector3(x, Y, z);
        o.SetParent(Root, false);
    }

    /// <summary>Copies the element at <paramref name="path"/> onto the floor at (x, z), turned by yaw degrees.</summary>
    public SceneObject Place(string path, float x, float z, float yaw = 0f, string? kind = null)
    {
        var template = Resources.Load<SceneObject>(path);
        var copy = Cloner.Instantiate(template, Elements, null);
        // Unique names keep references inside the written file unambiguous.
        copy.Name = $"{template.Name}_{Elements.Children.Count}";
        copy.Transform.LocalPosition = new Vector3(x, Y, z);
        copy.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        Count(kind ?? path.Split('/')[^1]);
        return copy;
    }

    public void Exit(float x, float z)
    {
        ExitXZ = new Vector2(x, z);
        Place(Elements_.Exit, x, z, 0, "exit");
    }

    public static SceneObject Box(string name, Vector3 centre, Vector3 size, Color colour, bool collider)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshFilter { sharedMesh = Mesh.Primitive(PrimitiveKind.Box) });
        o.AddComponent(new MeshRenderer { sharedMaterials = [new Material(name, colour)] });
        if (collider) o.AddComponent(new BoxCollider());
        return o;
    }

    // ----- field tweaks on copied elements -----

    /// <summary>Sets a saved field of the first component named <paramref name="component"/> under <paramref name="o"/>.</summary>
    public static void Set(SceneObject o, string component, string field, object? value)
    {
        var c = o.SelfAndDescendants().SelectMany(s => s.Components)
                    .FirstOrDefault(k => k.GetType().Name == component)
                ?? throw new InvalidOperationException($"{o.Name} has no {component}");
        var f = Cloner.SerializableFields(c.GetType()).FirstOrDefault(x => x.Name == field)
                ?? throw new InvalidOperationException($"{component} has no saved field {field}");
        f.SetValue(c, Convert(value, f.FieldType));
    }

    public static T Get<T>(SceneObject o) where T : class =>
        o.SelfAndDescendants().SelectMany(s => s.Components).OfType<T>().FirstOrDefault()
        ?? throw new InvalidOperationException($"{o.Name} has no {typeof(T).Name}");

    private static object? Convert(object? value, Type type)
    {
        if (value is null || type.IsInstanceOfType(value)) return value;
        if (type.IsEnum) return Enum.ToObject(type, value);
        return System.Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Moves a named descendant (under unrotated, unscaled parents) to a floor point of the level.</summary>
    public static void MoveChildTo(SceneObject element, string path, float x, float z)
    {
        var child = element.Find(path) ?? throw new InvalidOperationException($"{element.Name} has no {path}");
        var offset = new Vector3(x, Y, z) - element.Transform.LocalPosition;
        var local = Vector3.Transform(offset, Quaternion.Inverse(element.Transform.LocalRotation));
        for (var p = child.Parent; p is not null && p != element; p = p.Parent) local -= p.Transform.LocalPosition;
        child.Transform.LocalPosition = new Vector3(local.X, child.Transform.LocalPosition.Y, local.Z);
    }
}

/// <summary>Resource paths of the elements the templates place.</summary>
public static class Elements_
{
    public const string Exit = "EditorLevel_2/EndGame/EndGame";
}
