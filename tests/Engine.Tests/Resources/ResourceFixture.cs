using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.ResourceFiles;

/// <summary>A throwaway resources folder; points <see cref="Engine.Resources.Root"/> at it while alive.</summary>
public sealed class ResourceFolder : IDisposable
{
    public ResourceFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "qf-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Engine.Resources.Root = Root;
    }

    public string Root { get; }

    /// <summary>Writes <paramref name="text"/> to Root/<paramref name="relativeFile"/> (with extension).</summary>
    public ResourceFolder Add(string relativeFile, string text)
    {
        var full = Path.Combine(Root, relativeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        Engine.Resources.ClearCache();
        return this;
    }

    public void Dispose()
    {
        Engine.Resources.Root = null;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public enum ProbeMode { Idle, Patrol, Chase }

[Flags]
public enum ProbeFlags { None = 0, Red = 1, Blue = 2 }

[Serializable]
public sealed class ProbeRoute
{
    public float speed = 1;
    public List<Vector3> points = new();
}

/// <summary>A component with one field of every kind a prefab can set.</summary>
public sealed class PrefabProbe : Component
{
    public float speed = 2.5f;
    public int count;
    public long big;
    public bool flag;
    public string label = "";
    public ProbeMode mode;
    public ProbeFlags flags;
    public Vector2 size;
    public Vector3 offset;
    public Vector4 extra;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public int[] ids = [];
    public List<Vector3> points = new();
    public ProbeRoute route = new();
    public List<ProbeRoute> routes = new();
    public SceneObject? other;
    public Transform? target;
    public List<Transform> path = new();
    public PrefabProbe? buddy;
    public Component? anyComponent;
    public Material? material;
    public SceneObject? template;
    public TextAsset? table;
    public int? maybe;
    public Action? callback;
    [SerializeField] private float _hidden = 0;
    private float _notSaved;

    public float Hidden => _hidden;
    public float NotSaved { get => _notSaved; set => _notSaved = value; }
}

/// <summary>A second component type, for references that name a component.</summary>
public sealed class PrefabMarker : Component
{
    public int id;
}

/// <summary>A configuration document read straight into a class.</summary>
public sealed class ProbeConfig
{
    public string appId = "";
    public int retries = 3;
    public ProbeMode mode;
    public List<string> names = new();
    public Dictionary<string, int> weights = new();
    public ProbeRoute? route;
}

/// <summary>Two component classes that share a short name: only their full names tell them apart.</summary>
public static class TwinsA
{
    public sealed class Twin : Component { public int a; }
}

public static class TwinsB
{
    public sealed class Twin : Component { public int b; }
}
