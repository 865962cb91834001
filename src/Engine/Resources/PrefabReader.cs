/*
 * Turns a parsed JSON prefab document into a tree of scene objects with their components. Read
 * works in three passes whose order matters: ReadNode walks the document recursively, creating
 * objects and components and queuing field values in _fieldWork; the queue then runs with the
 * finished root set on the context; last, the components listed in _checks judge the values they
 * ended up with. PrefabOverrides.Apply uses only the first pass, on a context it supplies, and
 * takes the queue over through FieldWork. Malformed input stops the read with an exception from
 * ReadContext.Fail that carries the JSON location.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace QuietFloors.Engine;

/// <summary>
/// Builds a template tree from a prefab document (format: docs/prefab-format.md). Objects and components are
/// made first and fields set afterwards, so a field may refer to any object of the file, wherever it sits.
/// </summary>
internal sealed class PrefabReader
{
    /// <summary>
    /// CheckKeys refuses any key missing from these lists, so a new key must be added here as well
    /// as where it is read.
    /// </summary>
    private static readonly string[] NodeKeys = ["name", "tag", "layer", "active", "transform", "children", "components", "prefab", "overrides"];
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];
    /// <summary>
    /// A nested prefab's overrides accept fewer keys than the entries PrefabOverrides reads: no
    /// transform, active, child or remove.
    /// </summary>
    private static readonly string[] OverrideKeys = ["ref", "component", "enabled", "fields"];

    /// <summary>Roots of nested prefab instances, with the prefab they came from (the writer keeps them as links).</summary>
    internal static readonly ConditionalWeakTable<SceneObject, string> Links = new();

    private readonly ReadContext _ctx;
    private readonly List<Action> _fieldWork = new();
    /// <summary>
    /// Pairs a component with the location of its "fields", so that a failed check can name the
    /// exact field.
    /// </summary>
    private readonly List<(Component Component, string Fields)> _checks = new();
    private int _objects;

    private PrefabReader(string file) => _ctx = new ReadContext(file, null);

    /// <summary>A reader whose references resolve from <paramref name="ctx"/>'s root, with its field work left to the caller.</summary>
    internal PrefabReader(ReadContext ctx) => _ctx = ctx;

    internal IReadOnlyList<Action> FieldWork => _fieldWork;

    public static SceneObject Read(JsonElement document, string file, string defaultName)
    {
        var reader = new PrefabReader(file);
        var root = reader.ReadNode(document, "", defaultName);
        // The root exists only once ReadNode has returned, and the queued work needs it to resolve
        // references, so it must be set before the loop below.
        reader._ctx.Root = root;
        foreach (var work in reader._fieldWork) work();
        // Runs after all field work, because a component can only be judged once its values are
        // final.
        foreach (var (component, at) in reader._checks)
            if (component is ILoadChecked c && c.CheckLoaded() is { } bad)
                throw reader._ctx.Fail(ValueReader.Member(at, bad.Field), bad.Problem);
        return root;
    }

    /// <summary>
    /// Creates the node's object, or copies a nested prefab, then applies the optional keys over
    /// it; an absent key keeps what the object already has, which for a nested prefab is the copy's
    /// own value. It calls itself for children.
    /// </summary>
    internal SceneObject ReadNode(JsonElement e, string loc, string defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw _ctx.Fail(loc, "an object node must be a JSON object");
        // Counts nodes per reader: the 10,000th passes and the next one fails. A nested prefab
        // counts as one, whatever its copy contains.
        if (++_objects > LoadLimits.MaxObjects) throw _ctx.Fail(loc, $"more than {LoadLimits.MaxObjects} objects in one file");
        var keys = CheckKeys(e, loc, NodeKeys);

        SceneObject obj;
        if (keys.TryGetValue("prefab", out var prefabPath))
        {
            var at = ValueReader.Member(loc, "prefab");
            var path = String(prefabPath, at);
            if (!Resources.Exists(path, typeof(SceneObject))) throw _ctx.Fail(at, $"no prefab \"{path}\"");
            // The keys below change this object, so they must work on a copy and not on the loaded
            // prefab.
            obj = Cloner.Instantiate(Resources.Load<SceneObject>(path), null, null);
            // The table holds its keys weakly, so a link does not keep its object alive.
            Links.AddOrUpdate(obj, path);
        }
        else
        {
            if (keys.ContainsKey("overrides"))
                throw _ctx.Fail(ValueReader.Member(loc, "overrides"), "overrides belong to a nested prefab (\"prefab\": \"path\")");
            obj = new SceneObject(defaultName);
        }

        if (keys.TryGetValue("name", out var name)) obj.Name = String(name, ValueReader.Member(loc, "name"));
        if (keys.TryGetValue("tag", out var tag)) obj.Tag = String(tag, ValueReader.Member(loc, "tag"));
        if (keys.TryGetValue("layer", out var layer)) obj.Layer = String(layer, ValueReader.Member(loc, "layer"));
        if (keys.TryGetValue("active", out var active))
            obj.SetActive((bool)ValueReader.Read(typeof(bool), active, ValueReader.Member(loc, "active"), _ctx)!);
        if (keys.TryGetValue("transform", out var transform)) ReadTransform(obj.Transform, transform, ValueReader.Member(loc, "transform"));

        if (keys.TryGetValue("components", out var components))
        {
            var at = ValueReader.Member(loc, "components");
            if (components.ValueKind != JsonValueKind.Array) throw _ctx.Fail(at, "components must be an array");
            int i = 0;
            foreach (var c in components.EnumerateArray()) ReadComponent(obj, c, ValueReader.Index(at, i++));
        }
        if (keys.TryGetValue("children", out var children))
        {
            var at = ValueReader.Member(loc, "children");
            if (children.ValueKind != JsonValueKind.Array) throw _ctx.Fail(at, "children must be an array");
            int i = 0;
            // The child's transform was read as local values, so they must survive the parenting:
            // position (1, 0, 0) under an unrotated, unscaled parent at (5, 0, 0) ends at x = 6 in
            // the world.
            foreach (var c in children.EnumerateArray())
                ReadNode(c, ValueReader.Index(at, i++), "SceneObject").SetParent(obj, worldPositionStays: false);
        }
        // Comes last so that field values from overrides are queued after those of the node's own
        // components and children.
        if (keys.TryGetValue("overrides", out var overrides))
        {
            var at = ValueReader.Member(loc, "overrides");
            if (overrides.ValueKind != JsonValueKind.Array) throw _ctx.Fail(at, "overrides must be an array");
            int i = 0;
            foreach (var o in overrides.EnumerateArray()) ReadOverride(obj, o, ValueReader.Index(at, i++));
        }
        return obj;
    }

    private void ReadTransform(Transform t, JsonElement e, string loc)
    {
        var keys = CheckKeys(e, loc, TransformKeys);
        if (keys.TryGetValue("position", out var p))
            t.LocalPosition = Bounded(p, ValueReader.Member(loc, "position"), LoadLimits.MaxCoordinate);
        // With float.MaxValue as the bound, angles of any finite size pass and only NaN and
        // infinities are refused.
        if (keys.TryGetValue("rotation", out var r))
            t.LocalEulerAngles = Bounded(r, ValueReader.Member(loc, "rotation"), float.MaxValue);
        if (keys.TryGetValue("scale", out var s))
            t.LocalScale = Bounded(s, ValueReader.Member(loc, "scale"), LoadLimits.MaxScale);
    }

    /// <summary>
    /// The bound is inclusive and applies to each axis: with a max of 10,000, -10,000 passes. The
    /// first bad axis in x, y, z order is the one reported.
    /// </summary>
    private Vector3 Bounded(JsonElement e, string loc, float max)
    {
        var v = (Vector3)ValueReader.Read(typeof(Vector3), e, loc, _ctx)!;
        if (LoadLimits.CheckVector(v, max) is { } problem) throw _ctx.Fail(loc, problem);
        return v;
    }

    private void ReadComponent(SceneObject obj, JsonElement e, string loc)
    {
        var keys = CheckKeys(e, loc, ComponentKeys);
        if (!keys.TryGetValue("type", out var typeName)) throw _ctx.Fail(loc, "a component needs a \"type\"");
        var typeAt = ValueReader.Member(loc, "type");
        if (!ComponentTypes.TryFind(String(typeName, typeAt), out var type, out var problem)) throw _ctx.Fail(typeAt, problem);

        // Tested before adding, so the 64th component still fits. Those a nested prefab's copy
        // brought along count too.
        if (obj.Components.Count >= LoadLimits.MaxComponentsPerObject)
            throw _ctx.Fail(loc, $"more than {LoadLimits.MaxComponentsPerObject} components on one object");
        var component = (Component)ValueReader.Create(type, typeAt, _ctx);
        // Listed even when no "fields" are given, so a component left at its defaults is checked
        // as well.
        _checks.Add((component, ValueReader.Member(loc, "fields")));
        if (keys.TryGetValue("enabled", out var enabled))
            component.Enabled = (bool)ValueReader.Read(typeof(bool), enabled, ValueReader.Member(loc, "enabled"), _ctx)!;
        obj.AddComponent(component);
        if (keys.TryGetValue("fields", out var fields))
        {
            var at = ValueReader.Member(loc, "fields");
            if (fields.ValueKind != JsonValueKind.Object) throw _ctx.Fail(at, "fields must be an object");
            // The closure keeps the JsonElement itself, so the document behind it must stay
            // undisposed until this work has run.
            _fieldWork.Add(() => ValueReader.SetMembers(component, fields, at, _ctx));
        }
    }

    /// <summary>
    /// Sets "enabled" at once but queues "fields", as ReadComponent does, since they may refer to
    /// objects not yet read.
    /// </summary>
    private void ReadOverride(SceneObject instance, JsonElement e, string loc)
    {
        var keys = CheckKeys(e, loc, OverrideKeys);
        string path = keys.TryGetValue("ref", out var r) ? String(r, ValueReader.Member(loc, "ref")) : "";
        // A missing "ref", an empty one and "." all mean the root of the nested copy.
        var target = (path is "" or "." ? instance : instance.Find(path))
            ?? throw _ctx.Fail(ValueReader.Member(loc, "ref"), $"the prefab has no object at \"{path}\"");
        if (!keys.TryGetValue("component", out var componentName)) throw _ctx.Fail(loc, "an override needs a \"component\"");
        var component = (Component)ValueReader.PickFrom(target, typeof(Component),
            String(componentName, ValueReader.Member(loc, "component")), loc, _ctx);
        if (keys.TryGetValue("enabled", out var enabled))
            component.Enabled = (bool)ValueReader.Read(typeof(bool), enabled, ValueReader.Member(loc, "enabled"), _ctx)!;
        if (!keys.TryGetValue("fields", out var fields))
        {
            // "enabled" alone is a complete override; an entry with neither key would change
            // nothing and is refused.
            if (!keys.ContainsKey("enabled")) throw _ctx.Fail(loc, "an override needs \"fields\" or \"enabled\"");
            return;
        }
        var at = ValueReader.Member(loc, "fields");
        if (fields.ValueKind != JsonValueKind.Object) throw _ctx.Fail(at, "fields must be an object");
        _fieldWork.Add(() => ValueReader.SetMembers(component, fields, at, _ctx));
        // The component came with the copy, not through ReadComponent, so it has to be listed for
        // checking here.
        _checks.Add((component, at));
    }

    /// <summary>
    /// Indexes an object's keys by exact, case-sensitive name. A repeated key is refused instead of
    /// the last one winning: {"name": "A", "name": "B"} fails at the second. Callers can therefore
    /// take a missing entry to mean the key was not given.
    /// </summary>
    private Dictionary<string, JsonElement> CheckKeys(JsonElement e, string loc, string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw _ctx.Fail(loc, "expected a JSON object");
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var at = ValueReader.Member(loc, p.Name);
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw _ctx.Fail(at, $"unknown key \"{p.Name}\" (expected one of {string.Join(", ", allowed)})");
            if (!result.TryAdd(p.Name, p.Value)) throw _ctx.Fail(at, "key given twice");
        }
        return result;
    }

    /// <summary>
    /// JSON null is refused like any other non-string, which is why the result is never null; an
    /// empty string passes.
    /// </summary>
    private string String(JsonElement e, string loc) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw _ctx.Fail(loc, "expected a string");
}
