/*
 * Walks two object trees side by side and fails at the first difference, with a path that says
 * where it is. Equal starts Node at both roots; Node checks one object, passes its component
 * fields to Value and then calls itself for the children. Value picks a comparison by the type of
 * the expected value and recurses into lists, dictionaries and serializable classes. Both roots
 * travel along unchanged, because Same needs them to decide whether a reference points inside the
 * tree.
 */
using System.Collections;
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.ResourceFiles;

/// <summary>Compares two template trees: structure, transforms, components and every saved field.</summary>
public static class TreeAssert
{
    public static void Equal(SceneObject expected, SceneObject actual) => Node(expected, actual, expected, actual, expected.Name);

    /// <summary>
    /// The counts are checked before each loop, so indexing the actual side cannot run past its
    /// end. Components and children are matched by position, which makes their order part of
    /// equality.
    /// </summary>
    private static void Node(SceneObject e, SceneObject a, SceneObject eRoot, SceneObject aRoot, string at)
    {
        Assert.True((e.Name, e.Tag, e.Layer, e.ActiveSelf) == (a.Name, a.Tag, a.Layer, a.ActiveSelf),
            $"{at}: {(e.Name, e.Tag, e.Layer, e.ActiveSelf)} != {(a.Name, a.Tag, a.Layer, a.ActiveSelf)}");
        Assert.True(e.Transform.LocalPosition == a.Transform.LocalPosition, $"{at}: position");
        Assert.True(e.Transform.LocalScale == a.Transform.LocalScale, $"{at}: scale");
        Rotation(e.Transform.LocalRotation, a.Transform.LocalRotation, $"{at}: rotation");
        Assert.True(e.Components.Count == a.Components.Count, $"{at}: component count");
        for (int i = 0; i < e.Components.Count; i++)
        {
            var (ec, ac) = (e.Components[i], a.Components[i]);
            Assert.True(ec.GetType() == ac.GetType(), $"{at}: component {i} type");
            Assert.True(ec.Enabled == ac.Enabled, $"{at}: component {i} enabled");
            foreach (var f in Cloner.SerializableFields(ec.GetType()))
                Value(f.GetValue(ec), f.GetValue(ac), eRoot, aRoot, $"{at}/{ec.GetType().Name}.{f.Name}");
        }
        Assert.True(e.Children.Count == a.Children.Count, $"{at}: child count");
        for (int i = 0; i < e.Children.Count; i++) Node(e.Children[i], a.Children[i], eRoot, aRoot, $"{at}/{e.Children[i].Name}");
    }

    /// <summary>
    /// The absolute value is needed because q and -q are the same rotation. The dot product is the
    /// cosine of half the angle between them, so the limit allows about 0.16 degrees.
    /// </summary>
    private static void Rotation(Quaternion e, Quaternion a, string at) =>
        Assert.True(MathF.Abs(Quaternion.Dot(e, a)) > 1 - 1e-6f, $"{at}: {e} != {a}");

    private static void Value(object? e, object? a, SceneObject eRoot, SceneObject aRoot, string at)
    {
        // Order matters: Quaternion is a ValueType and must be caught earlier to get its
        // tolerance, and references to objects must be caught before the field-by-field comparison
        // below, which would otherwise walk into them.
        switch (e)
        {
            case null: Assert.True(a is null, $"{at}: expected null, got {a}"); return;
            case Quaternion q: Rotation(q, (Quaternion)a!, at); return;
            case SceneObject o: Same(o, (SceneObject)a!, eRoot, aRoot, at); return;
            // A transform is identified by the object it belongs to.
            case Transform t: Same(t.SceneObject, ((Transform)a!).SceneObject, eRoot, aRoot, at); return;
            case Component c:
                {
                    var ac = (Component)a!;
                    Assert.True(c.GetType() == ac.GetType(), $"{at}: component type");
                    Same(c.SceneObject, ac.SceneObject, eRoot, aRoot, at);
                    // An object can hold two components of one type, so type and owner are not
                    // enough; the position in the list settles which one is meant.
                    Assert.True(c.SceneObject.Components.ToList().IndexOf(c) == ac.SceneObject.Components.ToList().IndexOf(ac), $"{at}: which component");
                    return;
                }
            // Materials are compared by value, since an inline material is a new instance after
            // reading.
            case Material m:
                {
                    var am = (Material)a!;
                    Assert.True((m.Name, m.Color, m.SecondColor, m.Mode) == (am.Name, am.Color, am.SecondColor, am.Mode), $"{at}: material");
                    return;
                }
            case string or ValueType:
                Assert.True(e.Equals(a), $"{at}: expected {e}, got {a}");
                return;
            case IDictionary d:
                {
                    var ad = (IDictionary)a!;
                    Assert.True(d.Count == ad.Count, $"{at}: count");
                    // With equal counts, finding each expected key also rules out extra keys on
                    // the actual side.
                    foreach (DictionaryEntry entry in d) Value(entry.Value, ad[entry.Key], eRoot, aRoot, $"{at}.{entry.Key}");
                    return;
                }
            // Covers arrays as well as List<T>, since both implement IList.
            case IList l:
                {
                    var al = (IList)a!;
                    Assert.True(l.Count == al.Count, $"{at}: count {l.Count} != {al.Count}");
                    for (int i = 0; i < l.Count; i++) Value(l[i], al[i], eRoot, aRoot, $"{at}[{i}]");
                    return;
                }
        }
        // This comes after the switch because List<T> carries the Serializable attribute too and
        // would be compared by its internal fields.
        if (e.GetType().IsDefined(typeof(SerializableAttribute), false))
        {
            Assert.True(a is not null && a.GetType() == e.GetType(), $"{at}: type");
            foreach (var f in Cloner.SerializableFields(e.GetType())) Value(f.GetValue(e), f.GetValue(a), eRoot, aRoot, $"{at}.{f.Name}");
            return;
        }
        // A class with no rule above is compared by identity.
        Assert.True(ReferenceEquals(e, a), $"{at}: expected the same {e}");
    }

    /// <summary>Inside the trees: the same place; outside: the very same object.</summary>
    private static void Same(SceneObject e, SceneObject a, SceneObject eRoot, SceneObject aRoot, string at)
    {
        var ep = PathOf(e, eRoot);
        // An expected object outside its tree has no path to compare, so only the identical
        // instance will do.
        if (ep is null) { Assert.True(ReferenceEquals(e, a), $"{at}: outside object"); return; }
        Assert.True(ep == PathOf(a, aRoot), $"{at}: expected a reference to {ep}, got {PathOf(a, aRoot) ?? a.Name}");
    }

    /// <summary>
    /// Gives the path below the root, or null if the parent chain ends without meeting it. The root
    /// itself is "/", and its name is left out.
    /// </summary>
    private static string? PathOf(SceneObject o, SceneObject root)
    {
        var parts = new List<string>();
        for (var x = o; x is not null; x = x.Parent)
        {
            // Names were gathered from the object upward, so for p1 under paths the list is p1,
            // paths and must be turned round to give "/paths/p1".
            if (x == root) { parts.Reverse(); return "/" + string.Join('/', parts); }
            parts.Add(x.Name);
        }
        return null;
    }
}
