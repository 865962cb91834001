/*
 * Maps each kind of level element to a list of settings, where an entry pairs a name and value
 * kind with delegates that work on a live scene object. A caller asks ElementSettings.Of for the
 * list, then runs an entry's Read or Write with the element and a text that says where it came
 * from. The private helpers build those delegates and find the component or child when a delegate
 * runs, not when the table is built, so one static entry serves many elements. A missing component
 * or child generally ends in a LevelDataException that starts with that text. Values travel as
 * object, so the caller must hand Write the type the entry expects.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>What one entry of an element's settings list holds.</summary>
public enum SettingKind { Int, Float, Bool, Text, Waypoint, Choice, Colour }

/// <summary>
/// One entry of a settings list: its component field name, what it holds and, for a choice, its options; and
/// how it is read from an element and set on one. <see cref="Write"/> is null for an entry that is only shown
/// (a button's name picks its resource when the level is built).
/// </summary>
public sealed record ElementSetting(string Name, SettingKind Kind, Type? Choices = null)
{
    /// <summary>The entry's value on an element (a <see cref="VectorModel"/> for a waypoint, html text for a
    /// colour); the second argument names the element in errors.</summary>
    public Func<SceneObject, string, object> Read { get; init; } = (e, where) =>
        throw new LevelDataException($"{where}: {e.Name}: the entry cannot be read");

    /// <summary>Sets the entry on an element from its parsed value (int, float, bool, string, Vector3, the
    /// choice's enum value or a Color).</summary>
    public Action<SceneObject, string, object>? Write { get; init; }
}

/// <summary>
/// The settings list of each kind, entry by entry, as documents store it: the one table that level files
/// are read and written through and that the editor's inspector shows.
/// </summary>
public static class ElementSettings
{
    /// <summary>
    /// Shared empty list for kinds without settings, so Of can be enumerated without a null check.
    /// </summary>
    private static readonly ElementSetting[] None = [];

    /// <summary>
    /// The casts in the setters unbox, so the boxed type must match exactly: a boxed float given to
    /// "id" throws InvalidCastException instead of being rounded.
    /// </summary>
    private static readonly ElementSetting[] BlueShock =
    [
        On<BlueShock_1>("id", SettingKind.Int, c => c.id, (c, v) => c.id = (int)v),
        On<BlueShock_1>("isOpen", SettingKind.Bool, c => c.isOpen, (c, v) => c.isOpen = (bool)v),
    ];

    /// <summary>
    /// The name entry sets no Write, so callers must test for null before writing. Its Read strips
    /// the clone suffix: an object named "Key(Clone)" reads as "Key".
    /// </summary>
    private static readonly ElementSetting[] Button =
    [
        On<ControllButton>("eventType", SettingKind.Choice, c => c.eventType, (c, v) => c.eventType = (EventTypeEnum)v, typeof(EventTypeEnum)),
        On<ControllButton>("id", SettingKind.Int, c => c.id, (c, v) => c.id = (int)v),
        new("name", SettingKind.Text) { Read = (e, _) => e.Name.Replace("(Clone)", "") },
    ];

    private static readonly ElementSetting[] Eject =
    [
        On<EjectMechanism>("distance", SettingKind.Float, c => c.distance, (c, v) => c.distance = (float)v),
        On<EjectMechanism>("ejectTime", SettingKind.Float, c => c.ejectTime, (c, v) => c.ejectTime = (float)v),
        On<EjectMechanism>("ejectBackTime", SettingKind.Float, c => c.ejectBackTime, (c, v) => c.ejectBackTime = (float)v),
        On<EjectMechanism>("id", SettingKind.Int, c => c.id, (c, v) => c.id = (int)v),
    ];

    /// <summary>
    /// "IsOpen" has a capital here because it follows this component's own member, unlike the
    /// "isOpen" of other kinds. A lookup by name has to respect the case.
    /// </summary>
    private static readonly ElementSetting[] FanSettings =
    [
        On<Fan>("force", SettingKind.Float, c => c.force, (c, v) => c.force = (float)v),
        On<Fan>("IsOpen", SettingKind.Bool, c => c.IsOpen, (c, v) => c.IsOpen = (bool)v),
        On<Fan>("windForce", SettingKind.Choice, c => c.windForce, (c, v) => c.windForce = (WindForce)v, typeof(WindForce)),
        On<Fan>("id", SettingKind.Int, c => c.id, (c, v) => c.id = (int)v),
    ];

    /// <summary>
    /// The spelling "rotaionY" matches the component's member. The name is a plain string, so
    /// renaming the member with a refactoring tool does not change it.
    /// </summary>
    private static readonly ElementSetting[] MechanismDoor =
    [
        On<MechanismDoor_1>("rotaionY", SettingKind.Float, c => c.rotaionY, (c, v) => c.rotaionY = (float)v),
        On<MechanismDoor_1>("rotationTime", SettingKind.Float, c => c.rotationTime, (c, v) => c.rotationTime = (float)v),
        On<MechanismDoor_1>("id", SettingKind.Int, c => c.id, (c, v) => c.id = (int)v),
    ];

    /// <summary>
    /// Waypoints live under the child "paths" and the other entries on the child "prison_patrol",
    /// so a guard element needs both children. The indexes 0 to 3 give the names "waypoint 1" to
    /// "waypoint 4".
    /// </summary>
    private static readonly ElementSetting[] Patrolman =
    [
        Waypoint(0), Waypoint(1), Waypoint(2), Waypoint(3),
        Guard("state", SettingKind.Choice, c => c._PatrolmanState, (c, v) => c._PatrolmanState = (PatrolmanController.PatrolmanState)v,
              typeof(PatrolmanController.PatrolmanState)),
        Guard("isLoop", SettingKind.Bool, c => c.isLoop, (c, v) => c.isLoop = (bool)v),
        Guard("moveSpeed", SettingKind.Float, c => c.moveSpeed, (c, v) => c.moveSpeed = (float)v),
        Guard("rotationSpeed", SettingKind.Float, c => c.rotationSpeed, (c, v) => c.rotationSpeed = (float)v),
        Guard("rotateSpeed", SettingKind.Float, c => c.rotateSpeed, (c, v) => c.rotateSpeed = (float)v),
    ];

    /// <summary>
    /// The component behind this kind is Laser, so an element of this kind without one makes each
    /// of these entries throw.
    /// </summary>
    private static readonly ElementSetting[] RedShock =
    [
        On<Laser>("laserScaleSmallerTime", SettingKind.Float, c => c.laserScaleSmallerTime, (c, v) => c.laserScaleSmallerTime = (float)v),
        On<Laser>("laserScaleBiggerTime", SettingKind.Float, c => c.laserScaleBiggerTime, (c, v) => c.laserScaleBiggerTime = (float)v),
        On<Laser>("laserSpotMovetime", SettingKind.Float, c => c.laserSpotMovetime, (c, v) => c.laserSpotMovetime = (float)v),
        On<Laser>("id", SettingKind.Int, c => c.id, (c, v) => c.id = (int)v),
    ];

    private static readonly ElementSetting[] Trap =
    [
        On<Trap_1>("trapRotationTime", SettingKind.Float, c => c.trapRotationTime, (c, v) => c.trapRotationTime = (float)v),
        On<Trap_1>("isReally", SettingKind.Bool, c => c.isReally, (c, v) => c.isReally = (bool)v),
        On<Trap_1>("delayTime", SettingKind.Float, c => c.delayTime, (c, v) => c.delayTime = (float)v),
        On<Trap_1>("id", SettingKind.Int, c => c.id, (c, v) => c.id = (int)v),
    ];

    /// <summary>
    /// Reading and writing use different forms: Read gives html text, while Write casts to Color,
    /// so text must be parsed before it is written back.
    /// </summary>
    private static readonly ElementSetting[] RoomPiece =
    [
        new("colour", SettingKind.Colour)
        {
            // A missing renderer or material reads as white here, whereas Write throws when the
            // renderer is missing.
            Read = (e, _) => (e.GetComponent<MeshRenderer>()?.sharedMaterial?.Color ?? Color.White).ToHtml(),
            Write = (e, where, v) =>
            {
                var colour = (Color)v;
                var r = Need<MeshRenderer>(e, where);
                // The colour goes on a new material built from the current one, because
                // recolouring the shared material would also change other objects that use it. An
                // equal colour creates nothing, and a renderer without a material is left alone.
                // The assignment replaces the whole material list with this single entry.
                if (r.sharedMaterial is { } m && m.Color != colour) r.sharedMaterials = [new Material(m) { Color = colour }];
            },
        },
    ];

    // The beam's speed and the fence's switch are saved fields the components keep to themselves.
    private static readonly ElementSetting[] InfraredSettings =
    [
        On<Infrared>("id", SettingKind.Int, c => c.id, (c, v) => c.id = (int)v),
        On<Infrared>("moveSpeed", SettingKind.Float, c => Saved(c, "moveSpeed"), (c, v) => SetSaved(c, "moveSpeed", v)),
    ];

    /// <summary>
    /// "isOpen" goes through reflection by name, while "id" is reached directly and checked by the
    /// compiler.
    /// </summary>
    private static readonly ElementSetting[] PowerGridSettings =
    [
        On<PowerGrid>("id", SettingKind.Int, c => c.id, (c, v) => c.id = (int)v),
        On<PowerGrid>("isOpen", SettingKind.Bool, c => Saved(c, "isOpen"), (c, v) => SetSaved(c, "isOpen", v)),
    ];

    private static readonly ElementSetting[] FiringZone =
        [On<FiringPatrolMan>("isActive", SettingKind.Bool, c => c.isActive, (c, v) => c.isActive = (bool)v)];

    private static readonly ElementSetting[] TryTrailingSettings =
        [On<TryTrailing>("trailingIndex", SettingKind.Int, c => c.trailingIndex, (c, v) => c.trailingIndex = (int)v)];

    /// <summary>
    /// Walls and floors share one list, and an unlisted kind falls through to the empty one. A new
    /// kind therefore shows no settings until it gets an arm here. The arrays returned are the
    /// table's own, not copies.
    /// </summary>
    public static IReadOnlyList<ElementSetting> Of(LevelElementKind kind) => kind switch
    {
        LevelElementKind.BlueShock => BlueShock,
        LevelElementKind.Button => Button,
        LevelElementKind.Eject => Eject,
        LevelElementKind.Fan => FanSettings,
        LevelElementKind.MechanismDoor => MechanismDoor,
        LevelElementKind.Patrolman => Patrolman,
        LevelElementKind.RedShock => RedShock,
        LevelElementKind.Trap => Trap,
        LevelElementKind.Wall or LevelElementKind.Floor => RoomPiece,
        LevelElementKind.Infrared => InfraredSettings,
        LevelElementKind.PowerGrid => PowerGridSettings,
        LevelElementKind.FiringZone => FiringZone,
        LevelElementKind.TryTrailing => TryTrailingSettings,
        _ => None,
    };

    /// <summary>
    /// Builds an entry for a component on the element itself. The type argument picks the
    /// component, and the typed lambdas are wrapped to take the element instead.
    /// </summary>
    private static ElementSetting On<T>(string name, SettingKind kind, Func<T, object> get, Action<T, object> set, Type? choices = null)
        where T : Component => new(name, kind, choices)
        {
            Read = (e, where) => get(Need<T>(e, where)),
            Write = (e, where, v) => set(Need<T>(e, where), v),
        };

    /// <summary>A field of the guard's body, the element's child "prison_patrol".</summary>
    private static ElementSetting Guard(string name, SettingKind kind, Func<PatrolmanController, object> get,
                                        Action<PatrolmanController, object> set, Type? choices = null) => new(name, kind, choices)
                                        {
                                            Read = (e, where) => get(Need<PatrolmanController>(Child(e, "prison_patrol", where), where)),
                                            Write = (e, where, v) => set(Need<PatrolmanController>(Child(e, "prison_patrol", where), where), v),
                                        };

    /// <summary>Point <paramref name="i"/> of the guard's route, a child of "paths", in world space.</summary>
    private static ElementSetting Waypoint(int i) => new($"waypoint {i + 1}", SettingKind.Waypoint)
    {
        Read = (e, where) =>
        {
            var points = Child(e, "paths", where).Children;
            // The index counts from 0 and the message from 1: with two points, index 2 reports
            // that waypoint 3 is missing.
            if (i >= points.Count)
                throw new LevelDataException($"{where}: {e.Name} has {points.Count} path points; waypoint {i + 1} is missing");
            return LevelData.GetVectorModel(points[i].Transform.Position);
        },
        Write = (e, where, v) =>
        {
            var points = Child(e, "paths", where).Children;
            // A point beyond the route's end is skipped without an error and none is created. With
            // two points, writing waypoint 3 changes nothing, while reading it throws.
            if (i < points.Count) points[i].Transform.Position = (Vector3)v;
        },
    };

    /// <summary>
    /// Turns a missing component into an error that names the place, the element and the component
    /// type, in place of a null reference later on.
    /// </summary>
    private static T Need<T>(SceneObject element, string where) where T : Component =>
        element.GetComponent<T>() ?? throw new LevelDataException($"{where}: {element.Name} has no {typeof(T).Name}");

    private static SceneObject Child(SceneObject element, string name, string where) =>
        element.Find(name) ?? throw new LevelDataException($"{where}: {element.Name} has no child \"{name}\"");

    /// <summary>
    /// Looks the field up by name on the component's runtime type. First throws
    /// InvalidOperationException if no serializable field has that name, so renaming the field
    /// compiles but fails when the entry is used.
    /// </summary>
    private static object Saved(Component c, string field) =>
        Cloner.SerializableFields(c.GetType()).First(f => f.Name == field).GetValue(c)!;

    /// <summary>
    /// Uses the same lookup as Saved, so both must be given the same name. The value is passed on
    /// without a cast, and its type is checked only when the field is set.
    /// </summary>
    private static void SetSaved(Component c, string field, object value) =>
        Cloner.SerializableFields(c.GetType()).First(f => f.Name == field).SetValue(c, value);
}
