/*
 * Builds the complete JSON tree first and turns it into text afterwards, so Write and ToJson give
 * the same content. Writer carries the document's root through the recursion: Node writes an
 * object in full and calls itself for the children, but first lets Link try to store a placed copy
 * as a reference to its prefab. Link depends on Matches, which walks copy and template side by
 * side and either collects overrides or gives up, in which case Node falls back to the full form.
 * Comparing needs the template, so writing can load prefabs through Resources.
 */
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QuietFloors.Engine;

/// <summary>
/// Writes a template tree as a prefab document that <see cref="Resources"/> reads back to an equal tree.
/// Only what differs from the defaults is written (a fresh component's field values, an identity transform).
/// Copies placed with <see cref="Resources.InstantiatePrefab"/> (or read from a nested prefab) stay links to
/// their prefab with overrides, as long as the differences fit the format; otherwise they are written out whole.
/// </summary>
public static class PrefabWriter
{
    // Relaxed escaping keeps Chinese labels readable in the files.
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The document as text; indented output keeps arrays of plain values (vectors, colours) on one line.</summary>
    public static string Write(SceneObject root, bool indented = true)
    {
        var json = ToJson(root);
        if (!indented) return json.ToJsonString(Compact);
        var sb = new System.Text.StringBuilder();
        Pretty(json, sb, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Starts at the current position, because the caller has already written the key or indent.
    /// depth is the node's own level: at depth 1 its members are indented by 4 spaces and its
    /// closing bracket by 2.
    /// </summary>
    private static void Pretty(JsonNode? node, System.Text.StringBuilder sb, int depth)
    {
        switch (node)
        {
            case JsonObject obj when obj.Count > 0:
                sb.Append('{');
                int i = 0;
                foreach (var (key, value) in obj)
                {
                    sb.Append(i++ == 0 ? "\n" : ",\n").Append(' ', (depth + 1) * 2);
                    // The key goes through JsonValue so that quotes and backslashes in it are
                    // escaped like those in values.
                    sb.Append(JsonValue.Create(key).ToJsonString(Compact)).Append(": ");
                    Pretty(value, sb, depth + 1);
                }
                sb.Append('\n').Append(' ', depth * 2).Append('}');
                break;
            case JsonArray arr when arr.Count > 0 && arr.Any(v => v is JsonObject or JsonArray):
                sb.Append('[');
                for (int j = 0; j < arr.Count; j++)
                {
                    sb.Append(j == 0 ? "\n" : ",\n").Append(' ', (depth + 1) * 2);
                    Pretty(arr[j], sb, depth + 1);
                }
                sb.Append('\n').Append(' ', depth * 2).Append(']');
                break;
            case JsonArray arr:
                sb.Append('[').AppendJoin(", ", arr.Select(v => v?.ToJsonString(Compact) ?? "null")).Append(']');
                break;
            default:
                sb.Append(node?.ToJsonString(Compact) ?? "null");
                break;
        }
    }

    /// <summary>The document as a JSON tree.</summary>
    public static JsonObject ToJson(SceneObject root) => new Writer(root).Node(root, root.Name);

    internal sealed class Writer(SceneObject root)
    {
        public JsonObject Node(SceneObject o, string where)
        {
            // The root is never linked: saving a placed copy back to its own prefab path would
            // give a file that refers to itself. Exists comes before Load, so a copy whose prefab
            // file is gone is written in full instead of failing.
            if (!ReferenceEquals(o, root) && PrefabReader.Links.TryGetValue(o, out var prefab)
                && Resources.Exists(prefab, typeof(SceneObject))
                && Link(o, Resources.Load<SceneObject>(prefab), prefab, where) is { } link)
                return link;

            var node = new JsonObject { ["name"] = o.Name };
            Header(node, o, "Untagged", "Default", true);
            if (TransformNode(o.Transform, Vector3.Zero, Quaternion.Identity, Vector3.One) is { } t) node["transform"] = t;
            var components = new JsonArray();
            // Destroyed entries are filtered out here as in Link and Matches, whose counts and
            // indexes must agree on what is live.
            foreach (var c in o.Components.Where(c => !c.IsDestroyed)) components.Add(ComponentNode(c, $"{where}/{c.GetType().Name}"));
            if (components.Count > 0) node["components"] = components;
            var children = new JsonArray();
            foreach (var child in o.Children.Where(c => !c.IsDestroyed)) children.Add(Node(child, $"{where}/{child.Name}"));
            if (children.Count > 0) node["children"] = children;
            return node;
        }

        /// <summary>
        /// Compares against a baseline chosen by the caller: fixed defaults for a full node, the
        /// template's values for a link.
        /// </summary>
        private static void Header(JsonObject node, SceneObject o, string tag, string layer, bool active)
        {
            if (o.Tag != tag) node["tag"] = o.Tag;
            if (o.Layer != layer) node["layer"] = o.Layer;
            if (o.ActiveSelf != active) node["active"] = o.ActiveSelf;
        }

        /// <summary>
        /// Null means no difference from the baseline; Matches uses that as its equality test.
        /// Positions and scales are compared exactly, without a tolerance.
        /// </summary>
        private static JsonObject? TransformNode(Transform t, Vector3 position, Quaternion rotation, Vector3 scale)
        {
            var node = new JsonObject();
            if (t.LocalPosition != position) node["position"] = ValueWriter.Write(typeof(Vector3), t.LocalPosition, null, "transform");
            if (!SameRotation(t.LocalRotation, rotation))
                node["rotation"] = ValueWriter.Euler(t.LocalEulerAngles, "transform");
            if (t.LocalScale != scale) node["scale"] = ValueWriter.Write(typeof(Vector3), t.LocalScale, null, "transform");
            return node.Count > 0 ? node : null;
        }

        /// <summary>
        /// A quaternion and its negation are the same rotation, so (0, 0, 0, -1) still counts as
        /// identity.
        /// </summary>
        private static bool SameRotation(Quaternion a, Quaternion b) => a == b || a == -b;

        private JsonObject ComponentNode(Component c, string where)
        {
            var type = c.GetType();
            // The short name is used only if looking it up leads back to this very type; when
            // another type answers to it, the full name is written.
            var name = ComponentTypes.TryFind(type.Name, out var found, out _) && found == type ? type.Name : type.FullName!;
            if (!ComponentTypes.TryFind(name, out found, out _) || found != type)
                throw new PrefabWriteException(where, $"{type.FullName} cannot be found by name when read back");
            var node = new JsonObject { ["type"] = name };
            if (!c.Enabled) node["enabled"] = false;
            var fields = ValueWriter.Inline(c, root, where);
            if (fields.Count > 0) node["fields"] = fields;
            return node;
        }

        /// <summary>A link to <paramref name="path"/> with overrides, or null when the copy has drifted beyond them.</summary>
        private JsonObject? Link(SceneObject instance, SceneObject template, string path, string where)
        {
            var overrides = new JsonArray();
            // On failure the list may be partly filled, so it is dropped together with the link.
            if (!Matches(instance, template, instance, overrides, isLinkRoot: true, where)) return null;

            var node = new JsonObject { ["prefab"] = path };
            if (instance.Name != template.Name) node["name"] = instance.Name;
            Header(node, instance, template.Tag, template.Layer, template.ActiveSelf);
            var tt = template.Transform;
            if (TransformNode(instance.Transform, tt.LocalPosition, tt.LocalRotation, tt.LocalScale) is { } t) node["transform"] = t;

            var live = instance.Components.Where(c => !c.IsDestroyed).ToList();
            var added = new JsonArray();
            // Matches has paired the template's live components with the first ones of the copy,
            // so the rest are additions. With 2 on the template and 3 on the copy, Skip(2) leaves
            // the one to write in full.
            foreach (var c in live.Skip(template.Components.Count(c => !c.IsDestroyed)))
                added.Add(ComponentNode(c, $"{where}/{c.GetType().Name}"));
            if (added.Count > 0) node["components"] = added;

            var kids = instance.Children.Where(c => !c.IsDestroyed).ToList();
            var extra = new JsonArray();
            foreach (var child in kids.Skip(template.Children.Count(c => !c.IsDestroyed)))
                extra.Add(Node(child, $"{where}/{child.Name}"));
            if (extra.Count > 0) node["children"] = extra;
            if (overrides.Count > 0) node["overrides"] = overrides;
            return node;
        }

        /// <summary>
        /// Whether the copy's part that came from the template differs only in ways an override can say
        /// (field values, enabled flags), collecting those overrides. Additions are allowed at the link root only.
        /// </summary>
        private bool Matches(SceneObject inst, SceneObject tmpl, SceneObject linkRoot, JsonArray overrides, bool isLinkRoot, string where)
        {
            // The link root may differ here because Link writes these values on the link node. An
            // override entry has no place for them, so below the root a difference ends the link.
            if (!isLinkRoot)
            {
                if (inst.Name != tmpl.Name || inst.Tag != tmpl.Tag || inst.Layer != tmpl.Layer || inst.ActiveSelf != tmpl.ActiveSelf) return false;
                var tt = tmpl.Transform;
                if (TransformNode(inst.Transform, tt.LocalPosition, tt.LocalRotation, tt.LocalScale) is not null) return false;
            }
            var ic = inst.Components.Where(c => !c.IsDestroyed).ToList();
            var tc = tmpl.Components.Where(c => !c.IsDestroyed).ToList();
            if (ic.Count < tc.Count || (!isLinkRoot && ic.Count != tc.Count)) return false;
            var refPath = ValueWriter.PathFrom(linkRoot, inst)!;
            // An override finds its object by path. If that path leads to another object, for
            // instance a sibling of the same name, the override would land there, so the copy is
            // written in full.
            if (!ReferenceEquals(linkRoot.Find(refPath), inst)) return false;
            for (int i = 0; i < tc.Count; i++)
            {
                var type = tc[i].GetType();
                if (ic[i].GetType() != type) return false;
                var fields = new JsonObject();
                foreach (var m in DataMembers.Of(type))
                {
                    var at = $"{where}/{type.Name}.{m.Name}";
                    // Each side is written relative to its own root, so references to the same
                    // inner object compare equal. The value that is stored is written again,
                    // relative to the document's root.
                    var mine = ValueWriter.SafeWrite(m.Type, m.GetValue(ic[i]), linkRoot, at);
                    var theirs = ValueWriter.SafeWrite(m.Type, m.GetValue(tc[i]), tmpl.Root, at);
                    if (!JsonNode.DeepEquals(mine, theirs)) fields[m.Name] = ValueWriter.Write(m.Type, m.GetValue(ic[i]), root, at);
                }
                if (fields.Count == 0 && ic[i].Enabled == tc[i].Enabled) continue;
                // An override names only a component type, so it can address just the first
                // component that fits, derived types included. Changing the second of two
                // components of one type therefore ends the link.
                if (!ReferenceEquals(ic.First(c => type.IsInstanceOfType(c)), ic[i])) return false;
                var entry = new JsonObject();
                if (refPath.Length > 0) entry["ref"] = refPath;
                entry["component"] = ComponentTypes.TryFind(type.Name, out var f, out _) && f == type ? type.Name : type.FullName;
                if (ic[i].Enabled != tc[i].Enabled) entry["enabled"] = ic[i].Enabled;
                if (fields.Count > 0) entry["fields"] = fields;
                overrides.Add(entry);
            }
            var ik = inst.Children.Where(c => !c.IsDestroyed).ToList();
            var tk = tmpl.Children.Where(c => !c.IsDestroyed).ToList();
            if (ik.Count < tk.Count || (!isLinkRoot && ik.Count != tk.Count)) return false;
            // Children are paired by position, so swapping two with different names also ends the
            // link.
            for (int i = 0; i < tk.Count; i++)
                if (!Matches(ik[i], tk[i], linkRoot, overrides, isLinkRoot: false, $"{where}/{ik[i].Name}")) return false;
            return true;
        }
    }
}
