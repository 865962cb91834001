using System.Globalization;
using System.Numerics;
using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Writes a level document from the elements placed under its containers, one container per kind, and
/// rebuilds the elements from a document. Positions are world positions; rotations and scales are local.
/// </summary>
public class LevelData : Component
{
    public SceneObject? blueShockObj;
    public SceneObject? buttonObj;
    public SceneObject? cardObj;
    public SceneObject? fanObj;
    public SceneObject? ejectMechanismObj;
    public SceneObject? freeDoorObj;
    public SceneObject? glassDoorObj;
    public SceneObject? ironDoorObj;
    public SceneObject? keyObj;
    public SceneObject? mechanismDoorObj;
    public SceneObject? patrolmanObj;
    public SceneObject? playerObj;
    public SceneObject? redShockObj;
    public SceneObject? trapObj;

    /// <summary>Containers of the kinds added after the first thirteen, by kind.</summary>
    [NonSerialized] public Dictionary<LevelElementKind, SceneObject> moreContainers = new();

    /// <summary>
    /// A level root under <paramref name="parent"/> with one empty container per kind, named after the kind.
    /// Without a world the tree is a template (the level tool and tests build documents that way).
    /// </summary>
    public static LevelData Build(World? world, SceneObject? parent = null)
    {
        SceneObject Make(string name, SceneObject? under)
        {
            if (world is not null) return world.CreateObject(name, under);
            var o = new SceneObject(name);
            if (under is not null) o.SetParent(under, false);
            return o;
        }
        var root = Make("LevelData", parent);
        SceneObject C(LevelElementKind kind) => Make(kind.ToString(), root);
        var data = new LevelData
        {
            blueShockObj = C(LevelElementKind.BlueShock),
            buttonObj = C(LevelElementKind.Button),
            cardObj = C(LevelElementKind.Card),
            fanObj = C(LevelElementKind.Fan),
            ejectMechanismObj = C(LevelElementKind.Eject),
            freeDoorObj = C(LevelElementKind.FreeDoor),
            glassDoorObj = C(LevelElementKind.GlassWall),
            ironDoorObj = C(LevelElementKind.IronDoor),
            keyObj = C(LevelElementKind.Key),
            mechanismDoorObj = C(LevelElementKind.MechanismDoor),
            patrolmanObj = C(LevelElementKind.Patrolman),
            redShockObj = C(LevelElementKind.RedShock),
            trapObj = C(LevelElementKind.Trap),
        };
        foreach (var kind in Enum.GetValues<LevelElementKind>())
            if (kind > LevelElementKind.Trap) data.moreContainers[kind] = C(kind);
        root.AddComponent(data);
        return data;
    }

    /// <summary>Rebuilds every kind of a document, in the order the editor loads them.</summary>
    public void InitAll(LevelModel model)
    {
        _deferFields = true;
        try
        {
            InitRoom(model);
            InitFirstThirteen(model);
            InitMore(model);
        }
        finally { _deferFields = false; }
        // Overrides may name elements of any kind, so their field values are set once every element exists.
        RunPendingFields();
    }

    /// <summary>Rebuilds the floors, walls and the start point.</summary>
    public void InitRoom(LevelModel model)
    {
        Init(LevelElementKind.Floor, model);
        Init(LevelElementKind.Wall, model);
        Init(LevelElementKind.StartPoint, model);
    }

    /// <summary>Rebuilds the kinds added after the first thirteen (the room aside).</summary>
    public void InitMore(LevelModel model)
    {
        foreach (var kind in Enum.GetValues<LevelElementKind>())
            if (kind > LevelElementKind.StartPoint) Init(kind, model);
    }

    private void InitFirstThirteen(LevelModel model)
    {
        InitBlueShock(model);
        InitButton(model);
        InitCard(model);
        InitEject(model);
        InitFan(model);
        InitFreeDoor(model);
        InitGlassWall(model);
        InitIronDoor(model);
        InitKey(model);
        InitMechanismDoor(model);
        InitRedShock(model);
        InitTrap(model);
        InitPatrolman(model);
    }

    /// <summary>A new document of every placed element; the caller names it.</summary>
    public LevelModel ParseLevel()
    {
        var m = new LevelModel();
        m.blueShockList = ParseBlueShock();
        m.buttonModel = ParseButton();
        m.cardModel = ParseCard();
        m.ejectModel = ParseEject();
        m.fanModel = ParseFan();
        m.freeDoorModel = ParseFreeDoor();
        m.glassWallModel = ParseGlassDoor();
        m.ironDoorModel = ParseIronDoor();
        m.keyModel = ParseKey();
        m.mechanismDoorModel = ParseMechanismDoor();
        m.redShockModel = ParseRedShock();
        m.trapModel = ParseTrap();
        m.patrolmanModel = ParsePatrolman();
        foreach (var kind in Enum.GetValues<LevelElementKind>())
            if (kind > LevelElementKind.Trap)
                foreach (var r in Parse<DataModel>(kind)) m.ListOf(kind).Add(r);
        return m;
    }

    public List<BlueShockModel> ParseBlueShock() => Parse<BlueShockModel>(LevelElementKind.BlueShock);
    public List<ButtonModel> ParseButton() => Parse<ButtonModel>(LevelElementKind.Button);
    public List<CardModel> ParseCard() => Parse<CardModel>(LevelElementKind.Card);
    public List<EjectModel> ParseEject() => Parse<EjectModel>(LevelElementKind.Eject);
    public List<FanModel> ParseFan() => Parse<FanModel>(LevelElementKind.Fan);
    public List<FreeDoorModel> ParseFreeDoor() => Parse<FreeDoorModel>(LevelElementKind.FreeDoor);
    public List<GlassWallModel> ParseGlassDoor() => Parse<GlassWallModel>(LevelElementKind.GlassWall);
    public List<IronDoorModel> ParseIronDoor() => Parse<IronDoorModel>(LevelElementKind.IronDoor);
    public List<keyModel> ParseKey() => Parse<keyModel>(LevelElementKind.Key);
    public List<MechanismDoorModel> ParseMechanismDoor() => Parse<MechanismDoorModel>(LevelElementKind.MechanismDoor);
    public List<PatrolmanModel> ParsePatrolman() => Parse<PatrolmanModel>(LevelElementKind.Patrolman);
    public List<RedShockModel> ParseRedShock() => Parse<RedShockModel>(LevelElementKind.RedShock);
    public List<TrapModel> ParseTrap() => Parse<TrapModel>(LevelElementKind.Trap);

    public void InitBlueShock(LevelModel model) => Init(LevelElementKind.BlueShock, model);
    public void InitButton(LevelModel model) => Init(LevelElementKind.Button, model);
    public void InitCard(LevelModel model) => Init(LevelElementKind.Card, model);
    public void InitEject(LevelModel model) => Init(LevelElementKind.Eject, model);
    public void InitFan(LevelModel model) => Init(LevelElementKind.Fan, model);
    public void InitFreeDoor(LevelModel model) => Init(LevelElementKind.FreeDoor, model);
    public void InitGlassWall(LevelModel model) => Init(LevelElementKind.GlassWall, model);
    public void InitIronDoor(LevelModel model) => Init(LevelElementKind.IronDoor, model);
    public void InitKey(LevelModel model) => Init(LevelElementKind.Key, model);
    public void InitMechanismDoor(LevelModel model) => Init(LevelElementKind.MechanismDoor, model);
    public void InitPatrolman(LevelModel model) => Init(LevelElementKind.Patrolman, model);
    public void InitRedShock(LevelModel model) => Init(LevelElementKind.RedShock, model);
    public void InitTrap(LevelModel model) => Init(LevelElementKind.Trap, model);

    /// <summary>The container the elements of <paramref name="kind"/> are placed under.</summary>
    public SceneObject ContainerOf(LevelElementKind kind) => (kind switch
    {
        LevelElementKind.BlueShock => blueShockObj,
        LevelElementKind.Button => buttonObj,
        LevelElementKind.Card => cardObj,
        LevelElementKind.Eject => ejectMechanismObj,
        LevelElementKind.Fan => fanObj,
        LevelElementKind.FreeDoor => freeDoorObj,
        LevelElementKind.GlassWall => glassDoorObj,
        LevelElementKind.IronDoor => ironDoorObj,
        LevelElementKind.Key => keyObj,
        LevelElementKind.MechanismDoor => mechanismDoorObj,
        LevelElementKind.Patrolman => patrolmanObj,
        LevelElementKind.RedShock => redShockObj,
        LevelElementKind.Trap => trapObj,
        _ => moreContainers.GetValueOrDefault(kind),
    }) ?? throw new LevelDataException($"the level has no container for {LevelModel.MemberOf(kind)}");

    /// <summary>The kind whose container holds <paramref name="element"/> directly, or null.</summary>
    public LevelElementKind? KindOf(SceneObject element)
    {
        foreach (var kind in Enum.GetValues<LevelElementKind>())
            if (element.Parent is { } p && ReferenceEquals(p, ContainerOfOrNull(kind))) return kind;
        return null;
    }

    private SceneObject? ContainerOfOrNull(LevelElementKind kind)
    {
        try { return ContainerOf(kind); }
        catch (LevelDataException) { return null; }
    }

    /// <summary>The resource an element of <paramref name="kind"/> comes from; a button's from its stored name.</summary>
    public static string ResourcePathOf(LevelElementKind kind, string? buttonName = null) => kind switch
    {
        LevelElementKind.BlueShock => GameModel.blueShockPath,
        LevelElementKind.Button => GameModel.buttonPath + buttonName,
        LevelElementKind.Card => GameModel.cardPath,
        LevelElementKind.Eject => GameModel.ejectMechanismPath,
        LevelElementKind.Fan => GameModel.fanPath,
        LevelElementKind.FreeDoor => GameModel.freeDoorPath,
        LevelElementKind.GlassWall => GameModel.glassWallPath,
        LevelElementKind.IronDoor => GameModel.ironDoorPath,
        LevelElementKind.Key => GameModel.keyPath,
        LevelElementKind.MechanismDoor => GameModel.mechanismDoorPath,
        LevelElementKind.Patrolman => GameModel.patrolmanPath,
        LevelElementKind.RedShock => GameModel.redShockPath,
        LevelElementKind.Trap => GameModel.trapPath,
        LevelElementKind.Wall or LevelElementKind.Floor or LevelElementKind.StartPoint => "",
        LevelElementKind.EndGame => GameModel.loadPath + "EndGame/EndGame",
        LevelElementKind.HouseTop => GameModel.loadPath + "HouseTop/HouseTop",
        LevelElementKind.Infrared => GameModel.loadPath + "Infrared/Infrared",
        LevelElementKind.PowerGrid => GameModel.loadPath + "PowerGrid/PowerGrid",
        LevelElementKind.FiringZone => GameModel.loadPath + "Patrolman/FiringZone",
        LevelElementKind.Bed => GameModel.loadPath + "Patrolman/Bed",
        LevelElementKind.Camouflage => GameModel.loadPath + "Camouflage/Camouflage",
        LevelElementKind.MoneyBox => GameModel.loadPath + "MoneyBox/MoneyBox",
        LevelElementKind.TryTrailing => GameModel.loadPath + "TryTrailing/TryTrailing",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The room's pieces have no resource: they are plain boxes (and the start point an empty object).</summary>
    public static bool IsRoomPiece(LevelElementKind kind) => kind is LevelElementKind.Wall or LevelElementKind.Floor or LevelElementKind.StartPoint;

    public static readonly Color DefaultWallColour = Color.FromBytes(0x5A, 0x64, 0x70);
    public static readonly Color DefaultFloorColour = Color.FromBytes(215, 210, 195);

    /// <summary>A fresh piece of the room, as the level templates build it: a box of unit size, scaled to its size.</summary>
    public static SceneObject CreatePiece(LevelElementKind kind)
    {
        switch (kind)
        {
            case LevelElementKind.StartPoint:
                return new SceneObject("Origin");
            case LevelElementKind.Wall:
            case LevelElementKind.Floor:
                {
                    bool wall = kind == LevelElementKind.Wall;
                    var o = new SceneObject(wall ? "Wall" : "Floor");
                    o.AddComponent(new MeshFilter { sharedMesh = Mesh.Primitive(PrimitiveKind.Box) });
                    o.AddComponent(new MeshRenderer { sharedMaterials = [new Material(o.Name, wall ? DefaultWallColour : DefaultFloorColour)] });
                    if (wall)
                    {
                        o.AddComponent(new BoxCollider());
                        o.Tag = "Architecture";
                        o.Layer = "Obstacle";
                    }
                    return o;
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>Where a placed element came from and what else it carries, kept beside it while it is edited.</summary>
    public sealed record ElementSource(string Resource, System.Text.Json.Nodes.JsonArray? Overrides);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, ElementSource> Sources = new();

    public static ElementSource? SourceOf(SceneObject element) => Sources.TryGetValue(element, out var s) ? s : null;

    public static void SetSource(SceneObject element, ElementSource source) => Sources.AddOrUpdate(element, source);

    /// <summary>
    /// A new element of <paramref name="kind"/> from <paramref name="resource"/> (the kind's usual one when null)
    /// under <paramref name="parent"/>, remembered as coming from there.
    /// </summary>
    public static SceneObject CreateElement(LevelElementKind kind, string? resource, SceneObject parent, Action<SceneObject>? place = null)
    {
        resource ??= ResourcePathOf(kind);
        var o = IsRoomPiece(kind) ? CreatePiece(kind) : Cloner.Instantiate(Resources.Load<SceneObject>(resource), null, null);
        // Placed while switched off, so its components wake up where they stand.
        bool active = o.ActiveSelf;
        o.SetActive(false);
        o.SetParent(parent, worldPositionStays: false);
        place?.Invoke(o);
        o.SetActive(active);
        SetSource(o, new ElementSource(resource, null));
        return o;
    }

    public static VectorModel GetVectorModel(Vector3 vector) => new(vector.X, vector.Y, vector.Z);

    /// <summary>
    /// Reads a waypoint from its text form: the member names and braces are dropped and the first three
    /// comma-separated parts are x, y and z. Later parts are ignored.
    /// </summary>
    public static Vector3 Vector3Parse(string text)
    {
        foreach (var cut in new[] { "\"x\":", "\"y\":", "\"z\":", "{", "}" }) text = text.Replace(cut, "");
        var parts = text.Trim().Split(',');
        if (parts.Length < 3) throw new FormatException($"\"{text.Trim()}\" is not a waypoint (x, y, z)");
        return new Vector3(ParseFloat(parts[0]), ParseFloat(parts[1]), ParseFloat(parts[2]));
    }

    /// <summary>Loads the resource at <paramref name="path"/> under <paramref name="parent"/> and puts it where the record says.</summary>
    public SceneObject InstantiateElement(SceneObject parent, DataModel record, string path)
    {
        var kind = KindOfContainer(parent) ?? LevelElementKind.Card;
        var o = CreateElement(kind, path, parent);
        o.Transform.Position = record.position.ParseToVector();
        o.Transform.LocalEulerAngles = record.rotation.ParseToVector();
        o.Transform.LocalScale = record.scale.ParseToVector();
        return o;
    }

    /// <summary>The record of one placed element: its pose and its settings list.</summary>
    public DataModel Record(LevelElementKind kind, SceneObject element)
    {
        var t = element.Transform;
        var record = LevelModel.Create(kind, GetVectorModel(t.Position), GetVectorModel(CleanEuler(t.LocalEulerAngles)),
                                       GetVectorModel(t.LocalScale), SettingsOf(kind, element));
        var source = SourceOf(element);
        string resource = source?.Resource ?? ResourcePathOf(kind, kind == LevelElementKind.Button ? element.Name : null);
        if (kind == LevelElementKind.Button)
        {
            // The third entry selects the resource, also when the element carries a name of its own.
            record.arrayList[2] = resource[GameModel.buttonPath.Length..];
        }
        else if (resource != ResourcePathOf(kind)) record.resource = resource;
        // A copy's "(Clone)" suffix is no name of its own.
        var name = element.Name.Replace("(Clone)", "");
        if (name != ResourceName(kind, resource)) record.name = name;
        if (source?.Overrides is { Count: > 0 } overrides) record.overrides = (System.Text.Json.Nodes.JsonArray)overrides.DeepClone();
        return record;
    }

    /// <summary>The object name a fresh element of <paramref name="resource"/> carries.</summary>
    public static string ResourceName(LevelElementKind kind, string resource) =>
        IsRoomPiece(kind) ? CreatePiece(kind).Name : Resources.Load<SceneObject>(resource).Name;

    /// <summary>Euler angles without the float noise a rotation gives back (89.99999 for 90).</summary>
    public static Vector3 CleanEuler(Vector3 e)
    {
        static float Clean(float a)
        {
            var r = MathF.Round(a, 4);
            if (r >= 360f) r -= 360f;
            return r == 0f ? 0f : r;
        }
        return new Vector3(Clean(e.X), Clean(e.Y), Clean(e.Z));
    }

    private LevelElementKind? KindOfContainer(SceneObject container)
    {
        foreach (var kind in Enum.GetValues<LevelElementKind>())
            if (ReferenceEquals(container, ContainerOfOrNull(kind))) return kind;
        return null;
    }

    /// <summary>The settings list of an element of <paramref name="kind"/>, read from its component.</summary>
    public static List<object> SettingsOf(LevelElementKind kind, SceneObject element)
    {
        var list = new List<object>();
        foreach (var entry in ElementSettings.Of(kind)) list.Add(entry.Read(element, element.Name));
        return list;
    }

    /// <summary>
    /// Sets an element's component from a settings list; every entry is read through its text form. Nothing is
    /// set unless every entry reads.
    /// </summary>
    public static void ApplySettings(LevelElementKind kind, SceneObject element, IReadOnlyList<object> list, string? where = null)
    {
        where ??= element.Name;
        var entries = ElementSettings.Of(kind);
        var s = new Settings(list, where, entries);
        var values = new object?[entries.Count];
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Write is not null) values[i] = s.Value(i, entries[i]);
        for (int i = 0; i < entries.Count; i++)
            entries[i].Write?.Invoke(element, where, values[i]!);
    }

    /// <summary>The text form an entry is read through: JSON values as written, others invariant.</summary>
    public static string TextOf(object? value) => value switch
    {
        JsonElement { ValueKind: JsonValueKind.String } j => j.GetString()!,
        JsonElement j => j.ToString(),
        VectorModel v => "{\"x\":" + Invariant(v.x) + ",\"y\":" + Invariant(v.y) + ",\"z\":" + Invariant(v.z) + "}",
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        null => "",
        _ => value.ToString() ?? "",
    };

    private List<T> Parse<T>(LevelElementKind kind) where T : DataModel
    {
        var list = new List<T>();
        foreach (var child in ContainerOf(kind).Children)
            if (!child.IsDestroyed) list.Add((T)Record(kind, child));
        return list;
    }

    [NonSerialized] private bool _deferFields;
    private readonly List<Action> _pendingFields = new();

    private void RunPendingFields()
    {
        var work = _pendingFields.ToArray();
        _pendingFields.Clear();
        foreach (var w in work)
        {
            try { w(); }
            catch (ResourceLoadException e) { throw new LevelDataException($"{e.File}: {e.Location}: {e.Reason}", e); }
        }
    }

    private void Init(LevelElementKind kind, LevelModel model)
    {
        var container = ContainerOf(kind);
        var records = model.ListOf(kind);
        for (int i = 0; i < records.Count; i++)
        {
            var record = (DataModel)records[i]!;
            string where = $"{LevelModel.MemberOf(kind)}[{i}]";
            string? buttonName = null;
            if (kind == LevelElementKind.Button)
                buttonName = new Settings(record.arrayList, where, ElementSettings.Of(kind)).Text(2);
            var resource = record.resource ?? ResourcePathOf(kind, buttonName);
            if (record.resource is not null && ResourceKind(record.resource) != kind)
                throw new LevelDataException($"{where}: \"{record.resource}\" is not an element of this list");
            SceneObject element;
            try { element = InstantiateElement(container, record, resource); }
            catch (ResourceLoadException e) { throw new LevelDataException($"{where}: {e.Message}", e); }
            if (record.name is { Length: > 0 } name) element.Name = name;
            if (record.overrides is { Count: > 0 } overrides)
            {
                SetSource(element, new ElementSource(resource, (System.Text.Json.Nodes.JsonArray)overrides.DeepClone()));
                try
                {
                    PrefabOverrides.Apply(element, JsonSerializer.SerializeToElement(overrides), SceneObject, _pendingFields, where);
                }
                catch (ResourceLoadException e) { throw new LevelDataException($"{where}: {e.Location}: {e.Reason}", e); }
            }
            // After the overrides, so what the settings list says wins (a dragged route point, a typed id).
            ApplySettings(kind, element, record.arrayList, where);
        }
        if (!_deferFields) RunPendingFields();
    }

    /// <summary>The list an element resource belongs in, from its folder (null: not a level element).</summary>
    public static LevelElementKind? ResourceKind(string resource)
    {
        if (resource.StartsWith(GameModel.buttonPath, StringComparison.Ordinal)) return LevelElementKind.Button;
        foreach (var kind in Enum.GetValues<LevelElementKind>())
        {
            if (kind == LevelElementKind.Button || IsRoomPiece(kind)) continue;
            var usual = ResourcePathOf(kind);
            var folder = usual[..(usual.LastIndexOf('/') + 1)];
            if (resource == usual) return kind;
            // Variants share their kind's folder (Infrared_12 beside Infrared); the guard's folder also holds the bed and the zone.
            if (resource.StartsWith(folder, StringComparison.Ordinal) && kind != LevelElementKind.Patrolman
                && kind != LevelElementKind.Bed && kind != LevelElementKind.FiringZone
                && Resources.Exists(resource, typeof(SceneObject)))
                return kind;
        }
        return null;
    }

    private static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A setting (a time, a speed, a distance) the game can work with: 1e39, NaN and Infinity would reach the
    /// physics and the next save, and nothing beyond a million is a usable time, speed or distance.
    /// </summary>
    private static float ParseFloat(string text)
    {
        var f = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(f)) throw new FormatException($"\"{text}\" is not a finite number");
        if (LoadLimits.CheckNumber(f, 1e6f) is { } problem) throw new FormatException(problem);
        return f;
    }

    /// <summary>Reads one settings list by position, naming the element and the entry in every error.</summary>
    private readonly struct Settings(IReadOnlyList<object> list, string where, IReadOnlyList<ElementSetting> names)
    {
        public int Int(int i) => Read(i, "a whole number", t => int.Parse(t, NumberStyles.Integer, CultureInfo.InvariantCulture));

        public float Float(int i) => Read(i, "a finite number", ParseFloat);

        public bool Bool(int i) => Read(i, "true or false", bool.Parse);

        public string Text(int i) => Read(i, "a text", t => t);

        public Vector3 Waypoint(int i) => Read(i, "a waypoint", Vector3Parse);

        public Color Colour(int i) => Read(i, "a colour (#RRGGBB)", t => Color.TryParseHtml(t.Trim(), out var c) ? c : throw new FormatException());

        public TEnum Enum<TEnum>(int i) where TEnum : struct, Enum => Read(i, $"a {typeof(TEnum).Name}", t =>
            System.Enum.TryParse<TEnum>(t.Trim(), out var v) ? v : throw new FormatException());

        public object Choice(int i, Type choices) => Read(i, $"a {choices.Name}", t =>
            System.Enum.TryParse(choices, t.Trim(), out var v) ? v! : throw new FormatException());

        /// <summary>Entry <paramref name="i"/> parsed as <paramref name="entry"/> says.</summary>
        public object Value(int i, ElementSetting entry) => entry.Kind switch
        {
            SettingKind.Int => Int(i),
            SettingKind.Float => Float(i),
            SettingKind.Bool => Bool(i),
            SettingKind.Text => Text(i),
            SettingKind.Waypoint => Waypoint(i),
            SettingKind.Colour => Colour(i),
            SettingKind.Choice => Choice(i, entry.Choices ?? throw new InvalidOperationException($"{entry.Name} has no choices")),
            _ => throw new InvalidOperationException($"{entry.Name}: unknown kind {entry.Kind}"),
        };

        private T Read<T>(int i, string what, Func<string, T> parse)
        {
            string name = i < names.Count ? names[i].Name : $"entry {i}";
            if (i >= list.Count)
                throw new LevelDataException($"{where}: the settings list has {list.Count} entries; {name} (entry {i}) is missing");
            var text = TextOf(list[i]);
            try { return parse(text); }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                throw new LevelDataException($"{where}: {name} (entry {i}) \"{text}\" is not {what}", e);
            }
        }
    }
}
