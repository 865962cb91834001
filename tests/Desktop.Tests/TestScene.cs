/*
 * Builds in the TestScene constructor a world with a camera, a floor and two walls, a player, a
 * guard with a vision cone, a laser and a set of effects, all at fixed places. The colours are
 * static and the main objects are properties, so a test can look for them in the picture or change
 * them. Box and Effect assemble the repeated kinds of object, and FillFan writes the cone's mesh.
 * The player moves only when the world updates and calls its Mover.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

/// <summary>Moves its object at a constant velocity (so trails have something to show).</summary>
internal sealed class Mover : Component
{
    public Vector3 velocity;

    /// <summary>
    /// The step is scaled by the frame time, so the speed is in units a second: 2.5 over 0.02 s
    /// moves 0.05. Without a world the step is zero.
    /// </summary>
    protected override void Update() => Transform.Position += velocity * (World?.DeltaTime ?? 0);
}

/// <summary>A small room built in code with one of every drawable thing, for renderer checks.</summary>
internal sealed class TestScene
{
    public static readonly Color FloorColor = Color.ParseHtml("#8C9BB0");
    public static readonly Color PlayerColor = Color.ParseHtml("#F2C12E");
    public static readonly Color MarkerColor = Color.ParseHtml("#20C040");
    public static readonly Color ConeColor = new(1f, 0.95f, 0.3f, 0.45f);
    public static readonly Color BackgroundColor = Color.ParseHtml("#3A2A55");

    public World World { get; } = new();
    public Camera Camera { get; }
    public SceneObject Player { get; }
    public SceneObject Guard { get; }
    public SceneObject Marker { get; }
    public Mesh ConeMesh { get; } = new() { Name = "cone" };

    public TestScene()
    {
        var w = World;
        var camObj = w.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        Camera = camObj.AddComponent<Camera>();
        Camera.fieldOfView = 50;
        // From height 22 and pitched 64 degrees down, the line of sight meets the floor 22 / tan
        // 64 = 10.7 ahead, at about z 0.7, near the middle of the room.
        camObj.Transform.Position = new Vector3(0, 22, -10);
        camObj.Transform.Rotation = MathUtil.Euler(64, 0, 0);

        var bg = w.CreateObject("background");
        bg.AddComponent<SpriteRenderer>().color = BackgroundColor;
        bg.Transform.Position = new Vector3(0, -5, 0);
        bg.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        bg.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);

        // 0.2 thick and centred at -0.1, so the top of the floor lies at y 0. The walls' inner
        // faces meet its edges: -5.25 + 0.25 = -5 and 8.25 - 0.25 = 8.
        Box("floor", new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 16), FloorColor);
        Box("wall", new Vector3(-5.25f, 0.75f, 0), new Vector3(0.5f, 1.5f, 16), Color.ParseHtml("#D9DEE8"));
        Box("wall", new Vector3(0, 0.75f, 8.25f), new Vector3(11, 1.5f, 0.5f), Color.ParseHtml("#D9DEE8"));
        // A green block on the +X side: it must show on the right of the picture.
        Marker = Box("marker", new Vector3(3.5f, 0.5f, -2f), new Vector3(1, 1, 1), MarkerColor);

        Player = w.CreateObject("player");
        Player.Tag = "Player";
        Player.Transform.Position = new Vector3(0, 0, -3);
        var skin = Player.AddComponent<SkinnedMeshRenderer>();
        // Two parts with two materials: the sphere carries index 1, the place of the head material
        // in the list below.
        skin.sharedMesh = Mesh.Composite("body",
            new MeshPart(PrimitiveKind.Capsule, new Vector3(0, 0.6f, 0), new Vector3(0.7f, 0.3f, 0.7f)),
            new MeshPart(PrimitiveKind.Sphere, new Vector3(0, 1.1f, 0.05f), new Vector3(0.45f, 0.45f, 0.45f), 1));
        skin.sharedMaterials = [new Material("body", PlayerColor), new Material("head", Color.ParseHtml("#FFE0BD"))];
        var words = World.CreateObject("wordRoot", Player);
        words.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        words.AddComponent<Animator>().Play("GetKey");
        Player.AddComponent<Mover>().velocity = new Vector3(2.5f, 0, 0);
        var trail = Player.AddComponent<TrailRenderer>();
        trail.startColor = new Color(0.3f, 0.8f, 1f, 0.8f);
        trail.time = 0.6f;

        Guard = w.CreateObject("guard");
        Guard.Transform.Position = new Vector3(-1.5f, 0.6f, 4);
        // Turned half round, so the cone, which is built along local +Z, points towards -Z, the
        // side where the camera and the player are.
        Guard.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        var body = Guard.AddComponent<MeshFilter>();
        body.sharedMesh = Mesh.Primitive(PrimitiveKind.Capsule);
        Guard.AddComponent<MeshRenderer>().sharedMaterials = [new Material("guard", Color.ParseHtml("#3C6FD8"))];
        Guard.Transform.LocalScale = new Vector3(0.8f, 0.6f, 0.8f);
        // Tipped over by his pose: the body is drawn lying, the cone must still lie where its rays go.
        Guard.AddComponent<Animator>().Play("Sleep");
        var cone = w.CreateObject("cone", Guard);
        // Undoes the guard's scale. The height is 0.6 - 0.98 x 0.6 = 0.012, just above the floor,
        // and 1.25 x 0.8 = 1 keeps the fan's radius of 5 in world units. A change to the guard's
        // scale or height needs new numbers here.
        cone.Transform.LocalPosition = new Vector3(0, -0.98f, 0);
        cone.Transform.LocalScale = new Vector3(1.25f, 1, 1.25f);
        FillFan(ConeMesh, radius: 5, degrees: 70, segments: 24);
        cone.AddComponent<MeshFilter>().sharedMesh = ConeMesh;
        cone.AddComponent<MeshRenderer>().sharedMaterials = [new Material("cone", ConeColor, MaterialMode.Transparent)];

        var laser = w.CreateObject("laser");
        laser.Transform.Position = new Vector3(-4.5f, 0.6f, 1);
        var line = laser.AddComponent<LineRenderer>();
        // The points are relative to the object, so the beam runs from x -4.5 to 4.5 at z 1 and
        // passes through the glass, which spans x 1 to 4 there.
        line.useWorldSpace = false;
        line.SetPositions([Vector3.Zero, new Vector3(9, 0, 0)]);
        line.width = 0.08f;
        line.startColor = line.endColor = new Color(1, 0.15f, 0.1f);

        var sleeper = Box("sleeper", new Vector3(3, 0.6f, 5), new Vector3(0.8f, 1.2f, 0.8f), Color.ParseHtml("#3C6FD8"));
        // Box gave it a cube's mesh, so both mesh and scale are replaced to match the guard's
        // body.
        sleeper.GetComponent<MeshFilter>()!.sharedMesh = Mesh.Primitive(PrimitiveKind.Capsule);
        sleeper.Transform.LocalScale = new Vector3(0.8f, 0.6f, 0.8f);
        sleeper.AddComponent<Animator>().Play("Sleep");
        var glass = Box("glass", new Vector3(2.5f, 0.75f, 1), new Vector3(3, 1.5f, 0.15f), new Color(0.7f, 0.9f, 1f, 0.35f));
        // The alpha in the colour is not enough: the material Box makes has to be switched to the
        // transparent mode as well.
        glass.GetComponent<MeshRenderer>()!.sharedMaterial!.Mode = MaterialMode.Transparent;
        var fan = Effect("fan", new Vector3(-4.2f, 0, -5.5f), EffectKind.Wind, "");
        fan.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        fan.GetComponent<ParticleEffect>()!.color = new Color(0.9f, 0.95f, 1f, 0.9f);
        Effect("dizzy", new Vector3(-3, 1.6f, -1), EffectKind.DizzyStars, "");
        Effect("alarm", new Vector3(-1.5f, 2f, 4), EffectKind.Alarm, "");
        Effect("word", new Vector3(0, 1.5f, -3), EffectKind.Word, "Key +1", duration: 10);
        // Chinese characters beside the Latin word above, so the scene needs glyphs of both kinds.
        Effect("coins", new Vector3(2.5f, 1.5f, -5), EffectKind.Word, "金币 +50", duration: 10);
        Effect("sleep", new Vector3(3, 1.2f, 5), EffectKind.Sleep, "");
        Effect("sparks", new Vector3(-3.5f, 0.6f, 1), EffectKind.Sparks, "");
    }

    private SceneObject Box(string name, Vector3 pos, Vector3 size, Color color)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveKind.Box);
        o.AddComponent<MeshRenderer>().sharedMaterials = [new Material(name, color)];
        return o;
    }

    private SceneObject Effect(string name, Vector3 pos, EffectKind kind, string text, float duration = 1)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = pos;
        var e = o.AddComponent<ParticleEffect>();
        e.kind = kind;
        e.text = text;
        e.duration = duration;
        // Words play once, which is why they are given a duration of 10, while the other kinds
        // repeat and can keep the default of 1.
        e.loop = kind != EffectKind.Word;
        return o;
    }

    /// <summary>A vision-cone fan: edge points from the full angle down to 0, apex at every odd vertex.</summary>
    public static void FillFan(Mesh mesh, float radius, float degrees, int segments)
    {
        // Each of the segments + 1 edge points is paired with its own copy of the apex: 24
        // segments give 50 vertices and, below, 144 indices.
        var v = new Vector3[2 * segments + 2];
        float a = degrees * MathUtil.Deg2Rad;
        // Centred on local +Z, as a guard looks ahead.
        float start = MathF.PI / 2 + a / 2;
        for (int i = 0; i <= segments; i++)
        {
            // Angles run from +X towards +Z, so +Z is 90 degrees. A fan of 70 degrees starts at
            // 125 and goes down to 55 in equal steps.
            float ai = start - i * a / segments;
            v[2 * i] = new Vector3(MathF.Cos(ai) * radius, 0, MathF.Sin(ai) * radius);
            v[2 * i + 1] = Vector3.Zero;
        }
        var t = new int[6 * segments];
        for (int i = 0; i < segments; i++)
        {
            // For i = 0 the triangles are (0, 3, 1) and (2, 3, 0). Vertices 1 and 3 are both the
            // apex, so the first has no area and the second is the visible wedge between two edge
            // points.
            t[6 * i] = 2 * i; t[6 * i + 1] = 2 * i + 3; t[6 * i + 2] = 2 * i + 1;
            t[6 * i + 3] = 2 * i + 2; t[6 * i + 4] = 2 * i + 3; t[6 * i + 5] = 2 * i;
        }
        mesh.Vertices = v;
        mesh.Triangles = t;
        // Normals are worked out from the vertices and triangles, so both must be set before this
        // call.
        mesh.RecalculateNormals();
    }
}
