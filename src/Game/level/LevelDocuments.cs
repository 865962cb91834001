using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Turns a level template (a shipped level: room, start point and elements copied from their resources) into a
/// level document, and a document back into a template the game manager can build and play.
/// </summary>
public static class LevelDocuments
{
    public const string ElementsName = "Elements";

    /// <summary>
    /// The document of <paramref name="template"/>: every wall, floor, the start point and every element with
    /// its pose, settings list and whatever else differs from its resource. The template is not changed.
    /// </summary>
    public static LevelModel FromTemplate(SceneObject template, string levelName)
    {
        var copy = Cloner.Instantiate(template, null, null);
        var data = LevelData.Build(null);
        var parts = new List<(SceneObject Part, LevelElementKind Kind, List<string> Resources)>();
        foreach (var child in copy.Children.ToArray())
        {
            if (child.Name == ElementsName)
                foreach (var e in child.Children.ToArray()) parts.Add(Classify(e));
            else parts.Add(Classify(child));
        }
        // Moved first and compared after, so references between elements become paths inside the level.
        foreach (var (part, kind, _) in parts) part.SetParent(data.ContainerOf(kind), worldPositionStays: true);
        foreach (var (part, kind, resources) in parts) Remember(part, kind, resources, data.SceneObject);
        var model = data.ParseLevel();
        model.levelName = levelName;
        return model;
    }

    /// <summary>
    /// A level template built from <paramref name="model"/>: the start point as "Origin", the elements under
    /// "Elements" (in the order their numbered names give, so a shipped level plays as it was made), then the
    /// floors and walls.
    /// </summary>
    public static SceneObject ToTemplate(LevelModel model)
    {
        var data = LevelData.Build(null);
        data.InitAll(model);
        var root = new SceneObject(model.levelName.Length > 0 ? model.levelName : "Level");
        var elements = new SceneObject(ElementsName);
        elements.SetParent(root, false);
        var starts = data.ContainerOf(LevelElementKind.StartPoint).Children.ToArray();
        if (starts.Length != 1)
            throw new LevelDataException(starts.Length == 0 ? "the level has no start point" : "the level has more than one start point");
        var placed = new List<SceneObject>();
        foreach (var kind in Enum.GetValues<LevelElementKind>())
            if (!LevelData.IsRoomPiece(kind)) placed.AddRange(data.ContainerOf(kind).Children);
        foreach (var e in placed.OrderBy(e => Number(e.Name)).ToArray()) e.SetParent(elements, worldPositionStays: true);
        starts[0].Name = "Origin";
        starts[0].SetParent(root, worldPositionStays: true);
        foreach (var kind in new[] { LevelElementKind.Floor, LevelElementKind.Wall })
            foreach (var piece in data.ContainerOf(kind).Children.ToArray()) piece.SetParent(root, worldPositionStays: true);
        return root;
    }

    /// <summary>The number a placed element's name ends in ("Patrolman_12"), or none for names without one.</summary>
    private static int Number(string name)
    {
        int cut = name.LastIndexOf('_');
        return cut >= 0 && int.TryParse(name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
    }

    private static (SceneObject, LevelElementKind, List<string>) Classify(SceneObject part)
    {
        switch (part.Name)
        {
            case "Origin": return (part, LevelElementKind.StartPoint, [""]);
            case "Floor": return (part, LevelElementKind.Floor, [""]);
            case "Wall": return (part, LevelElementKind.Wall, [""]);
        }
        // Copies carry their resource's name, numbered: "Infrared_5" is one of the infrared beams.
        var candidates = new List<string>();
        LevelElementKind? found = null;
        foreach (var (path, kind, name) in ElementResources())
        {
            if (part.Name != name && !(part.Name.StartsWith(name + "_", StringComparison.Ordinal) && Number(part.Name) != int.MaxValue)) continue;
            if (found is { } k && k != kind) continue;
            found = kind;
            candidates.Add(path);
        }
        if (found is null) throw new LevelDataException($"{part.Name}: no level element resource of that name");
        return (part, found.Value, candidates);
    }

    private static List<(string Path, LevelElementKind Kind, string Name)>? _resources;

    /// <summary>Every element resource under the elements folder, with its list and its root's name.</summary>
    public static IReadOnlyList<(string Path, LevelElementKind Kind, string Name)> ElementResources()
    {
        if (_resources is { } cached && cached.Count > 0) return cached;
        var list = new List<(string, LevelElementKind, string)>();
        var root = Resources.Root ?? throw new LevelDataException("no resources folder");
        var folder = Path.Combine(root, GameModel.loadPath.TrimEnd('/'));
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var path = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".json".Length];
            if (LevelData.ResourceKind(path) is not { } kind) continue;
            list.Add((path, kind, Resources.Load<SceneObject>(path).Name));
        }
        return _resources = list;
    }

    /// <summary>Finds which resource the part is a copy of (the one it differs least from) and what else differs.</summary>
    private static void Remember(SceneObject part, LevelElementKind kind, List<string> resources, SceneObject levelRoot)
    {
        var settings = LevelData.SettingsOf(kind, part);
        (string Resource, System.Text.Json.Nodes.JsonArray Overrides)? best = null;
        Exception? why = null;
        foreach (var resource in resources)
        {
            var fresh = LevelData.IsRoomPiece(kind) ? LevelData.CreatePiece(kind) : Cloner.Instantiate(Resources.Load<SceneObject>(resource), null, null);
            fresh.Transform.LocalPosition = part.Transform.Position;
            fresh.Transform.LocalRotation = part.Transform.LocalRotation;
            fresh.Transform.LocalScale = part.Transform.LocalScale;
            try
            {
                LevelData.ApplySettings(kind, fresh, settings);
                var overrides = PrefabOverrides.Diff(part, fresh, levelRoot);
                if (best is null || overrides.ToJsonString().Length < best.Value.Overrides.ToJsonString().Length) best = (resource, overrides);
            }
            catch (Exception e) when (e is PrefabWriteException or LevelDataException) { why = e; }
        }
        if (best is not { } b) throw new LevelDataException($"{part.Name}: {why?.Message}", why);
        var source = LevelData.IsRoomPiece(kind) ? LevelData.ResourcePathOf(kind) : b.Resource;
        LevelData.SetSource(part, new LevelData.ElementSource(source, b.Overrides.Count > 0 ? b.Overrides : null));
    }
}
