/*
 * Duplicates a scene object tree together with the saved state of its components. Instantiate
 * first builds all the copies through CloneTree, which records each source and its copy in a map,
 * and only then fills component fields, with CopyValue using that map to redirect references. The
 * copy then joins a parent or world and gets its pose before its active flag is restored. Field
 * lists come from reflection and are cached per type under a lock.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace QuietFloors.Engine;

/// <summary>
/// Copies object trees. A component's saved state is its public fields and its non-public fields marked
/// [SerializeField] (not [NonSerialized] ones). References to objects, transforms and components inside
/// the copied tree point to their copies; references outside it stay as they are. Lists, arrays and
/// [Serializable] classes are copied deeply; other objects (materials, meshes, delegates) are shared.
/// </summary>
public static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The fields that make up a type's saved state, base classes included.</summary>
    public static FieldInfo[] SerializableFields(Type type)
    {
        // The cached array itself is handed out, so callers must not modify it.
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Stopping at Component keeps engine bookkeeping such as Live and IsDestroyed out of
            // the copy. Each level is read separately because reflection on a derived type does
            // not return private fields of its bases.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null) list.Add(f);
                }
            }
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }

    public static SceneObject Instantiate(SceneObject template, SceneObject? parent, World? world,
                                          Vector3? position = null, Quaternion? rotation = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(template, map);
        // Fields wait until the whole tree is mapped, since a component may refer to a sibling or
        // child that is cloned after it.
        foreach (var (src, dst) in map)
            if (src is Component sc) CopyFields(sc, (Component)dst, map);

        // Place the copy while it is still switched off, so Awake sees its final pose.
        bool active = clone.ActiveSelf;
        clone.SetActive(false);
        // A parent takes precedence over the world; with neither, the copy stays outside any
        // world.
        if (parent is not null) clone.SetParent(parent, worldPositionStays: false);
        else if (world is not null) clone.AddToWorld(world);
        if (position is { } p) clone.Transform.Position = p;
        if (rotation is { } r) clone.Transform.Rotation = r;
        // A template that was switched off yields a copy that is still off, so its Awake waits for
        // a later activation.
        clone.SetActive(active);
        return clone;
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            // Needs a public parameterless constructor, otherwise this throws.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            // Set before AddComponent: with no owner yet, the setter only stores the flag and
            // triggers no lifecycle call.
            copy.Enabled = c.Enabled;
            dst.AddComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = CloneTree(child, map);
            cc.SetParent(dst, worldPositionStays: false);
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in SerializableFields(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component:
                // If a door's field points to its own child lamp, the copy gets the cloned lamp; a
                // field pointing to a player outside the tree keeps that player. Skipped destroyed
                // objects are not in the map either.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate: return value;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        // Matches List<T> exactly; a class derived from it falls through to the checks below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map));
            return list;
        }
        // Without a public parameterless constructor, even a marked class is shared.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        return value;
    }
}
