using System.Text.Json;
using System.Text.Json.Nodes;

namespace QuietFloors.Engine;

/// <summary>
/// How a copy of a prefab differs from the prefab, as a list of overrides a level document can carry:
/// transforms and active flags of objects inside it, enabled flags and field values of its components, and
/// objects added to its root. References are written as paths from a root the caller names (the level), so
/// they may point into other copies.
/// </summary>
public static class PrefabOverrides
{
    private static readonly string[] EntryKeys = ["ref", "transform", "active", "component", "enabled", "fields", "child", "remove"];

    /// <summary>
    /// The overrides that turn <paramref name="template"/> into <paramref name="instance"/> below its root (the
    /// root's own name and pose are the caller's). Throws <see cref="PrefabWriteException"/> when the copy lost
    /// or gained objects or components anywhere but at its root.
    /// </summary>
    public static JsonArray Diff(SceneObject instance, SceneObject template, SceneObject refRoot)
    {
        var list = new JsonArray();
        Compare(instance, template, instance, template, refRoot, list, isRoot: true, instance.Name);
        var added = AddedAtRoot ?? [];
        AddedAtRoot = null;
        var writer = new PrefabWriter.Writer(refRoot);
        foreach (var child in added) list.Add(new JsonObject { ["child"] = writer.Node(child, $"{instance.Name}/{child.Name}") });
        return list;
    }

    private static void Compare(SceneObject inst, SceneObject tmpl, SceneObject copyRoot, SceneObject templateRoot, SceneObject refRoot, JsonArray list, bool isRoot, string where)
    {
        var path = ValueWriter.PathFrom(copyRoot, inst)!;
        if (!isRoot)
        {
            if (inst.Name != tmpl.Name || inst.Tag != tmpl.Tag || inst.Layer != tmpl.Layer)
                throw new PrefabWriteException(where, $"differs from the prefab's {tmpl.Name} in name, tag or layer");
            var entry = new JsonObject();
            var (it, tt) = (inst.Transform, tmpl.Transform);
            var t = new JsonObject();
            // Float noise from a world position set and read back is no difference.
            if (!Near(it.LocalPosition, tt.LocalPosition)) t["position"] = ValueWriter.Write(typeof(System.Numerics.Vector3), it.LocalPosition, null, where);
            if (MathF.Abs(System.Numerics.Quaternion.Dot(it.LocalRotation, tt.LocalRotation)) < 1f - 1e-7f) t["rotation"] = ValueWriter.Euler(it.LocalEulerAngles, where);
            if (!Near(it.LocalScale, tt.LocalScale)) t["scale"] = ValueWriter.Write(typeof(System.Numerics.Vector3), it.LocalScale, null, where);
            if (t.Count > 0) entry["transform"] = t;
            if (inst.ActiveSelf != tmpl.ActiveSelf) entry["active"] = inst.ActiveSelf;
            if (entry.Count > 0)
            {
                entry.Insert(0, "ref", path);
                list.Add(entry);
            }
        }
        var ic = inst.Components.Where(c => !c.IsDestroyed).ToList();
        var tc = tmpl.Components.Where(c => !c.IsDestroyed).ToList();
        if (ic.Count != tc.Count) throw new PrefabWriteException(where, "has other components than the prefab");
        for (int i = 0; i < tc.Count; i++)
        {
            var type = tc[i].GetType();
            if (ic[i].GetType() != type) throw new PrefabWriteException(where, $"has a {ic[i].GetType().Name} where the prefab has a {type.Name}");
            var fields = new JsonObject();
            foreach (var m in DataMembers.Of(type))
            {
                var at = $"{where}/{type.Name}.{m.Name}";
                var mine = ValueWriter.SafeWrite(m.Type, m.GetValue(ic[i]), copyRoot, at);
                var theirs = ValueWriter.SafeWrite(m.Type, m.GetValue(tc[i]), templateRoot, at);
                if (!JsonNode.DeepEquals(mine, theirs)) fields[m.Name] = ValueWriter.Write(m.Type, m.GetValue(ic[i]), refRoot, at);
            }
            if (fields.Count == 0 && ic[i].Enabled == tc[i].Enabled) continue;
            if (!ReferenceEquals(ic.First(c => type.IsInstanceOfType(c)), ic[i]))
                throw new PrefabWriteException(where, $"a changed second {type.Name} cannot be named");
            var entry = new JsonObject { ["ref"] = path, ["component"] = ComponentName(type) };
            if (ic[i].Enabled != tc[i].Enabled) entry["enabled"] = ic[i].Enabled;
            if (fields.Count > 0) entry["fields"] = fields;
            list.Add(entry);
        }
        var ik = inst.Children.Where(c => !c.IsDestroyed).ToList();
        var tk = tmpl.Children.Where(c => !c.IsDestroyed).ToList();
        // The copy's children follow the prefab's in order; one the copy lacks (made from an older prefab) is
        // written as removed. Added children are allowed at the copy's root only, after the prefab's.
        int next = 0;
        foreach (var t in tk)
        {
            if (next < ik.Count && ik[next].Name == t.Name)
            {
                Compare(ik[next], t, copyRoot, templateRoot, refRoot, list, isRoot: false, $"{where}/{t.Name}");
                next++;
            }
            else if (!ik.Skip(next).Any(c => c.Name == t.Name) || !isRoot)
                list.Add(new JsonObject { ["remove"] = path.Length == 0 ? t.Name : $"{path}/{t.Name}" });
            else throw new PrefabWriteException(where, "has its children in another order than the prefab");
        }
        if (!isRoot && next != ik.Count) throw new PrefabWriteException(where, "has other children than the prefab");
        if (isRoot) AddedAtRoot = ik.Skip(next).ToList();
    }

    [ThreadStatic] private static List<SceneObject>? AddedAtRoot;

    private static bool Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        MathF.Abs(a.X - b.X) <= Tolerance && MathF.Abs(a.Y - b.Y) <= Tolerance && MathF.Abs(a.Z - b.Z) <= Tolerance;

    /// <summary>World units below which two local positions or scales count as the same.</summary>
    public const float Tolerance = 1e-4f;

    private static string ComponentName(Type type) =>
        ComponentTypes.TryFind(type.Name, out var f, out _) && f == type ? type.Name : type.FullName!;

    /// <summary>
    /// Applies overrides written by <see cref="Diff"/> to a fresh copy. Transforms, active flags and added
    /// objects take effect at once; field values are queued on <paramref name="fieldWork"/>, to run once every
    /// object their references may name exists under <paramref name="refRoot"/>.
    /// </summary>
    public static void Apply(SceneObject instance, JsonElement overrides, SceneObject refRoot, List<Action> fieldWork, string file)
    {
        var ctx = new ReadContext(file, refRoot);
        if (overrides.ValueKind != JsonValueKind.Array) throw ctx.Fail("overrides", "overrides must be an array");
        int i = 0;
        foreach (var e in overrides.EnumerateArray())
        {
            var loc = $"overrides[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) throw ctx.Fail(loc, "an override must be an object");
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(EntryKeys, p.Name) < 0) throw ctx.Fail($"{loc}.{p.Name}", $"unknown key \"{p.Name}\"");
            if (e.TryGetProperty("child", out var child))
            {
                var reader = new PrefabReader(ctx);
                reader.ReadNode(child, $"{loc}.child", "SceneObject").SetParent(instance, worldPositionStays: false);
                fieldWork.AddRange(reader.FieldWork);
                continue;
            }
            if (e.TryGetProperty("remove", out var gone))
            {
                var goneAt = gone.ValueKind == JsonValueKind.String ? gone.GetString()! : throw ctx.Fail($"{loc}.remove", "expected a string");
                (instance.Find(goneAt) ?? throw ctx.Fail($"{loc}.remove", $"the prefab has no object at \"{goneAt}\"")).DestroyImmediate();
                continue;
            }
            string path = e.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : "";
            var target = (path.Length == 0 ? instance : instance.Find(path)) ?? throw ctx.Fail($"{loc}.ref", $"the prefab has no object at \"{path}\"");
            if (e.TryGetProperty("transform", out var t))
            {
                if (t.TryGetProperty("position", out var pos))
                    target.Transform.LocalPosition = (System.Numerics.Vector3)ValueReader.Read(typeof(System.Numerics.Vector3), pos, $"{loc}.transform.position", ctx)!;
                if (t.TryGetProperty("rotation", out var rot))
                    target.Transform.LocalEulerAngles = (System.Numerics.Vector3)ValueReader.Read(typeof(System.Numerics.Vector3), rot, $"{loc}.transform.rotation", ctx)!;
                if (t.TryGetProperty("scale", out var sc))
                    target.Transform.LocalScale = (System.Numerics.Vector3)ValueReader.Read(typeof(System.Numerics.Vector3), sc, $"{loc}.transform.scale", ctx)!;
            }
            if (e.TryGetProperty("active", out var active))
                target.SetActive((bool)ValueReader.Read(typeof(bool), active, $"{loc}.active", ctx)!);
            if (!e.TryGetProperty("component", out var name)) continue;
            if (name.ValueKind != JsonValueKind.String) throw ctx.Fail($"{loc}.component", "expected a string");
            var component = (Component)ValueReader.PickFrom(target, typeof(Component), name.GetString(), loc, ctx);
            if (e.TryGetProperty("enabled", out var enabled))
                component.Enabled = (bool)ValueReader.Read(typeof(bool), enabled, $"{loc}.enabled", ctx)!;
            if (e.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object) throw ctx.Fail($"{loc}.fields", "fields must be an object");
                var copy = fields.Clone();
                var at = $"{loc}.fields";
                fieldWork.Add(() => ValueReader.SetMembers(component, copy, at, ctx));
            }
        }
    }
}
