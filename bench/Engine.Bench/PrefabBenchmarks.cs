using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace QuietFloors.Engine.Bench;

/// <summary>A stand-in for a level element: a few values and references, as guards and mechanisms have.</summary>
public sealed class BenchElement : Component
{
    public float speed = 1;
    public int id;
    public Vector3 offset;
    public List<Transform> points = new();
    public BenchElement? next;
}

/// <summary>
/// Reading, writing and instantiating a level-sized prefab: <see cref="Elements"/> elements, each an object
/// with a renderer, a mesh, an element component and two route points it refers to.
/// </summary>
[MemoryDiagnoser]
public class PrefabBenchmarks
{
    [Params(50, 300)]
    public int Elements;

    private string _json = "";
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = new SceneObject("level");
        new SceneObject("Origin").SetParent(root, false);
        BenchElement? previous = null;
        for (int i = 0; i < Elements; i++)
        {
            var o = new SceneObject($"e{i}");
            o.SetParent(root, false);
            o.Transform.LocalPosition = new Vector3(i % 16, 0, i / 16f);
            o.Transform.LocalEulerAngles = new Vector3(0, i * 7 % 360, 0);
            o.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveKind.Box);
            o.AddComponent<MeshRenderer>().sharedMaterials = [new Material($"m{i}", new Color(0.5f, 0.2f, 0.1f))];
            var e = o.AddComponent<BenchElement>();
            e.id = i;
            e.speed = 1 + i * 0.01f;
            for (int p = 0; p < 2; p++)
            {
                var point = new SceneObject($"p{p}");
                point.SetParent(o, false);
                point.Transform.LocalPosition = new Vector3(p, 0, 1);
                e.points.Add(point.Transform);
            }
            if (previous is not null) previous.next = e;
            previous = e;
        }
        _json = PrefabWriter.Write(root);
        _template = Resources.ReadPrefab(_json, "bench.json", "level");
    }

    [Benchmark]
    public SceneObject Read() => Resources.ReadPrefab(_json, "bench.json", "level");

    [Benchmark]
    public string Write() => PrefabWriter.Write(_template);

    [Benchmark]
    public SceneObject Instantiate() => Cloner.Instantiate(_template, null, null);
}
