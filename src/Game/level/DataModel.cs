/*
 * Holds a level document in memory: typed records of placed elements, gathered in one list per
 * kind inside LevelModel. The enumeration LevelElementKind ties the pieces together, as three
 * switches in LevelModel turn a kind into its list, its JSON member name or a new record of its
 * type. Code that handles kinds generically calls Create and adds the result to what ListOf
 * returns for the same kind. Text goes in and out through LevelJson, to which FromJson and ToJson
 * hand over directly. The enumeration, the record types, the list fields and the three switches
 * describe the same set of kinds, so they have to change together.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace QuietFloors.Game;

/// <summary>Three floats as a level document stores a position, a rotation, a scale or a waypoint.</summary>
public class VectorModel
{
    /// <summary>
    /// The three numbers are public, writable fields of a reference type. Two records given the
    /// same VectorModel therefore move together when either one changes x, so give each record its
    /// own instance unless that is wanted.
    /// </summary>
    public float x;
    public float y;
    public float z;

    /// <summary>
    /// Needed because the three-argument constructor suppresses the implicit one, and DataModel's
    /// initialisers for position and rotation call new() without arguments. It leaves (0, 0, 0),
    /// which suits a position or a rotation but not a scale.
    /// </summary>
    public VectorModel() { }

    public VectorModel(float x, float y, float z)
    {
        // The parameters hide the fields of the same name, so without "this." the assignment would
        // only set the parameter to itself and the field would stay 0.
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>
    /// Vector3 is a struct, so the result is a snapshot: later changes to x, y or z do not reach
    /// it, nor the other way round. The numbers pass through without a change of unit or axis, so a
    /// rotation comes out as the same three values that are stored, not as a quaternion.
    /// </summary>
    public Vector3 ParseToVector() => new(x, y, z);

    /// <summary>
    /// The invariant culture keeps the text the same on every machine: (1.5, 0, -2) gives
    /// "(1.5,0,-2)". Under a culture with a decimal comma it would become "(1,5,0,-2)", which looks
    /// like four numbers, since the comma is also the separator here. Waypoints in a settings list
    /// have this as their text form, so a change of brackets, separator or order affects whatever
    /// parses it.
    /// </summary>
    public override string ToString() =>
        "(" + x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture) + ","
        + z.ToString(CultureInfo.InvariantCulture) + ")";
}

/// <summary>One placed element: its pose and its settings by position (see <see cref="LevelData"/> for each kind's list).</summary>
public class DataModel
{
    /// <summary>
    /// Initialisers run for each instance, so two records never share a default vector. The
    /// four-argument constructor also runs them first and then replaces the results with its
    /// arguments.
    /// </summary>
    public VectorModel position = new();
    public VectorModel rotation = new();
    /// <summary>
    /// Written out as (1, 1, 1) because a plain new() would give a scale of zero; one leaves the
    /// size unchanged.
    /// </summary>
    public VectorModel scale = new(1, 1, 1);

    /// <summary>Ints, floats, bools, strings, enumeration values and waypoints; read back through their text form.</summary>
    public List<object> arrayList = new();

    /// <summary>The element's object name when it is not its resource's (other elements' references name it); else null.</summary>
    public string? name;

    /// <summary>The resource the element comes from when it is not its kind's usual one (a longer beam); else null.</summary>
    public string? resource;

    /// <summary>
    /// What else differs from the resource, beyond the settings list: overrides of the objects and component
    /// fields inside it (the prefab format's values; references are paths from the level's containers). Null: none.
    /// </summary>
    public System.Text.Json.Nodes.JsonArray? overrides;

    /// <summary>
    /// Declared so that a record can be made empty and filled afterwards. The pose then starts at
    /// zero position, zero rotation and unit scale, the settings list is empty, and name, resource
    /// and overrides are null.
    /// </summary>
    public DataModel() { }

    /// <summary>
    /// Sets the pose and the settings only. The parameters do not cover name, resource and
    /// overrides, which stay null, so a caller that copies or rebuilds an element must assign those
    /// three afterwards or the copy loses them.
    /// </summary>
    public DataModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
    {
        // Keeps the caller's VectorModel objects themselves, not copies. An argument of null is
        // stored as it is and replaces the default made by the initialiser.
        this.position = position;
        this.rotation = rotation;
        this.scale = scale;
        // The list is shared with the caller too: adding a setting to it after this call changes
        // the record, and passing one list to two records makes them share their settings.
        this.arrayList = arrayList;
    }
}

/// <summary>
/// Adds no data to DataModel, as do the other record types below; the type itself is what marks the
/// kind, letting each list in LevelModel accept only its own. Constructors are not inherited in C#,
/// which is why each type repeats both.
/// </summary>
public class BlueShockModel : DataModel
{
    public BlueShockModel() { }
    /// <summary>
    /// Position, rotation and scale have the same type, so the compiler does not notice when two
    /// are swapped. The order is position, rotation, scale in every constructor here and in
    /// LevelModel.Create.
    /// </summary>
    public BlueShockModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class ButtonModel : DataModel
{
    public ButtonModel() { }
    public ButtonModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class CardModel : DataModel
{
    public CardModel() { }
    public CardModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class EjectModel : DataModel
{
    public EjectModel() { }
    public EjectModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

/// <summary>
/// A kind followed through: Create(LevelElementKind.Fan, ...) returns a FanModel typed as
/// DataModel, ListOf(LevelElementKind.Fan) returns the fanModel list that accepts it, and
/// MemberOf(LevelElementKind.Fan) gives "fanModel".
/// </summary>
public class FanModel : DataModel
{
    public FanModel() { }
    public FanModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

/// <summary>
/// Related to IronDoorModel and MechanismDoorModel only through DataModel. Turning one kind of door
/// into another means creating a new record and moving it to the other list, not changing a field.
/// </summary>
public class FreeDoorModel : DataModel
{
    public FreeDoorModel() { }
    public FreeDoorModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class GlassWallModel : DataModel
{
    public GlassWallModel() { }
    public GlassWallModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class IronDoorModel : DataModel
{
    public IronDoorModel() { }
    public IronDoorModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

/// <summary>
/// The type name starts with a small letter, unlike the other record types, and is spelled exactly
/// like the LevelModel field that lists it.
/// </summary>
public class keyModel : DataModel
{
    public keyModel() { }
    public keyModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class MechanismDoorModel : DataModel
{
    public MechanismDoorModel() { }
    public MechanismDoorModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class PatrolmanModel : DataModel
{
    public PatrolmanModel() { }
    public PatrolmanModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

/// <summary>
/// Same shape as BlueShockModel; the two are told apart by their type and by the list they sit in,
/// not by a value in the record.
/// </summary>
public class RedShockModel : DataModel
{
    public RedShockModel() { }
    public RedShockModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class TrapModel : DataModel
{
    public TrapModel() { }
    public TrapModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class WallModel : DataModel
{
    public WallModel() { }
    public WallModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class FloorModel : DataModel
{
    public FloorModel() { }
    public FloorModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class StartPointModel : DataModel
{
    public StartPointModel() { }
    public StartPointModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class EndGameModel : DataModel
{
    public EndGameModel() { }
    public EndGameModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class HouseTopModel : DataModel
{
    public HouseTopModel() { }
    public HouseTopModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class InfraredModel : DataModel
{
    public InfraredModel() { }
    public InfraredModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class PowerGridModel : DataModel
{
    public PowerGridModel() { }
    public PowerGridModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class FiringZoneModel : DataModel
{
    public FiringZoneModel() { }
    public FiringZoneModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class BedModel : DataModel
{
    public BedModel() { }
    public BedModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class CamouflageModel : DataModel
{
    public CamouflageModel() { }
    public CamouflageModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

public class MoneyBoxModel : DataModel
{
    public MoneyBoxModel() { }
    public MoneyBoxModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

/// <summary>
/// Belongs to the last kind of the enumeration. A further kind needs a record type like this one, a
/// list field in LevelModel, an enumeration member, and an arm in each of ListOf, MemberOf and
/// Create.
/// </summary>
public class TryTrailingModel : DataModel
{
    public TryTrailingModel() { }
    public TryTrailingModel(VectorModel position, VectorModel rotation, VectorModel scale, List<object> arrayList)
        : base(position, rotation, scale, arrayList) { }
}

/// <summary>A level document: its name and one list of placed elements per kind.</summary>
public class LevelModel
{
    public string levelName = "";
    /// <summary>
    /// The one list whose name ends in "List" instead of "Model". MemberOf takes its names from
    /// these fields with nameof, so renaming a field also changes the JSON member name it reports,
    /// and documents stored under the old name no longer match that.
    /// </summary>
    public List<BlueShockModel> blueShockList = new();
    /// <summary>
    /// ListOf hands out the list object itself, so adding through the returned IList changes the
    /// document. List&lt;T&gt; checks the type at run time: adding a CardModel to this list that
    /// way throws ArgumentException. The fields can be reassigned, and an IList fetched earlier
    /// then still points to the old list.
    /// </summary>
    public List<ButtonModel> buttonModel = new();
    public List<CardModel> cardModel = new();
    public List<EjectModel> ejectModel = new();
    public List<FanModel> fanModel = new();
    public List<FreeDoorModel> freeDoorModel = new();
    public List<GlassWallModel> glassWallModel = new();
    public List<IronDoorModel> ironDoorModel = new();
    /// <summary>
    /// Here the name stands for both a type and a field. Inside LevelModel, "new keyModel(...)"
    /// means the record type, while the arm in ListOf returns this field.
    /// </summary>
    public List<keyModel> keyModel = new();
    public List<MechanismDoorModel> mechanismDoorModel = new();
    public List<PatrolmanModel> patrolmanModel = new();
    public List<RedShockModel> redShockModel = new();
    public List<TrapModel> trapModel = new();
    // Added after the first thirteen, so documents without them still read: the room and the other elements.
    public List<WallModel> wallModel = new();
    /// <summary>
    /// Starts as an empty list, not null, so a level without floors gives
    /// ListOf(LevelElementKind.Floor).Count == 0 and callers can loop over it without a null check.
    /// </summary>
    public List<FloorModel> floorModel = new();
    /// <summary>
    /// A list like the others, so the model can represent no start point or several; nothing in
    /// this class limits the number.
    /// </summary>
    public List<StartPointModel> startPointModel = new();
    public List<EndGameModel> endGameModel = new();
    public List<HouseTopModel> houseTopModel = new();
    public List<InfraredModel> infraredModel = new();
    public List<PowerGridModel> powerGridModel = new();
    public List<FiringZoneModel> firingZoneModel = new();
    public List<BedModel> bedModel = new();
    public List<CamouflageModel> camouflageModel = new();
    public List<MoneyBoxModel> moneyBoxModel = new();
    /// <summary>
    /// The fields stand in the same order as the members of LevelElementKind. Put a new list after
    /// this one, and its kind last in the enumeration, to keep the two aligned.
    /// </summary>
    public List<TryTrailingModel> tryTrailingModel = new();

    /// <summary>The list of one kind, as the document stores it.</summary>
    public IList ListOf(LevelElementKind kind) => kind switch
    {
        LevelElementKind.BlueShock => blueShockList,
        LevelElementKind.Button => buttonModel,
        LevelElementKind.Card => cardModel,
        LevelElementKind.Eject => ejectModel,
        LevelElementKind.Fan => fanModel,
        LevelElementKind.FreeDoor => freeDoorModel,
        LevelElementKind.GlassWall => glassWallModel,
        LevelElementKind.IronDoor => ironDoorModel,
        LevelElementKind.Key => keyModel,
        LevelElementKind.MechanismDoor => mechanismDoorModel,
        LevelElementKind.Patrolman => patrolmanModel,
        LevelElementKind.RedShock => redShockModel,
        LevelElementKind.Trap => trapModel,
        LevelElementKind.Wall => wallModel,
        LevelElementKind.Floor => floorModel,
        LevelElementKind.StartPoint => startPointModel,
        LevelElementKind.EndGame => endGameModel,
        LevelElementKind.HouseTop => houseTopModel,
        LevelElementKind.Infrared => infraredModel,
        LevelElementKind.PowerGrid => powerGridModel,
        LevelElementKind.FiringZone => firingZoneModel,
        LevelElementKind.Bed => bedModel,
        LevelElementKind.Camouflage => camouflageModel,
        LevelElementKind.MoneyBox => moneyBoxModel,
        LevelElementKind.TryTrailing => tryTrailingModel,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The document's JSON member name of a kind's list.</summary>
    public static string MemberOf(LevelElementKind kind) => kind switch
    {
        LevelElementKind.BlueShock => nameof(blueShockList),
        LevelElementKind.Button => nameof(buttonModel),
        LevelElementKind.Card => nameof(cardModel),
        LevelElementKind.Eject => nameof(ejectModel),
        LevelElementKind.Fan => nameof(fanModel),
        LevelElementKind.FreeDoor => nameof(freeDoorModel),
        LevelElementKind.GlassWall => nameof(glassWallModel),
        LevelElementKind.IronDoor => nameof(ironDoorModel),
        LevelElementKind.Key => nameof(keyModel),
        LevelElementKind.MechanismDoor => nameof(mechanismDoorModel),
        LevelElementKind.Patrolman => nameof(patrolmanModel),
        LevelElementKind.RedShock => nameof(redShockModel),
        LevelElementKind.Trap => nameof(trapModel),
        LevelElementKind.Wall => nameof(wallModel),
        LevelElementKind.Floor => nameof(floorModel),
        LevelElementKind.StartPoint => nameof(startPointModel),
        LevelElementKind.EndGame => nameof(endGameModel),
        LevelElementKind.HouseTop => nameof(houseTopModel),
        LevelElementKind.Infrared => nameof(infraredModel),
        LevelElementKind.PowerGrid => nameof(powerGridModel),
        LevelElementKind.FiringZone => nameof(firingZoneModel),
        LevelElementKind.Bed => nameof(bedModel),
        LevelElementKind.Camouflage => nameof(camouflageModel),
        LevelElementKind.MoneyBox => nameof(moneyBoxModel),
        LevelElementKind.TryTrailing => nameof(tryTrailingModel),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>A record of <paramref name="kind"/>'s own record type.</summary>
    public static DataModel Create(LevelElementKind kind, VectorModel position, VectorModel rotation, VectorModel scale,
                                   List<object> arrayList) => kind switch
                                   {
                                       LevelElementKind.BlueShock => new BlueShockModel(position, rotation, scale, arrayList),
                                       LevelElementKind.Button => new ButtonModel(position, rotation, scale, arrayList),
                                       LevelElementKind.Card => new CardModel(position, rotation, scale, arrayList),
                                       LevelElementKind.Eject => new EjectModel(position, rotation, scale, arrayList),
                                       LevelElementKind.Fan => new FanModel(position, rotation, scale, arrayList),
                                       LevelElementKind.FreeDoor => new FreeDoorModel(position, rotation, scale, arrayList),
                                       LevelElementKind.GlassWall => new GlassWallModel(position, rotation, scale, arrayList),
                                       LevelElementKind.IronDoor => new IronDoorModel(position, rotation, scale, arrayList),
                                       LevelElementKind.Key => new keyModel(position, rotation, scale, arrayList),
                                       LevelElementKind.MechanismDoor => new MechanismDoorModel(position, rotation, scale, arrayList),
                                       LevelElementKind.Patrolman => new PatrolmanModel(position, rotation, scale, arrayList),
                                       LevelElementKind.RedShock => new RedShockModel(position, rotation, scale, arrayList),
                                       LevelElementKind.Trap => new TrapModel(position, rotation, scale, arrayList),
                                       LevelElementKind.Wall => new WallModel(position, rotation, scale, arrayList),
                                       LevelElementKind.Floor => new FloorModel(position, rotation, scale, arrayList),
                                       LevelElementKind.StartPoint => new StartPointModel(position, rotation, scale, arrayList),
                                       LevelElementKind.EndGame => new EndGameModel(position, rotation, scale, arrayList),
                                       LevelElementKind.HouseTop => new HouseTopModel(position, rotation, scale, arrayList),
                                       LevelElementKind.Infrared => new InfraredModel(position, rotation, scale, arrayList),
                                       LevelElementKind.PowerGrid => new PowerGridModel(position, rotation, scale, arrayList),
                                       LevelElementKind.FiringZone => new FiringZoneModel(position, rotation, scale, arrayList),
                                       LevelElementKind.Bed => new BedModel(position, rotation, scale, arrayList),
                                       LevelElementKind.Camouflage => new CamouflageModel(position, rotation, scale, arrayList),
                                       LevelElementKind.MoneyBox => new MoneyBoxModel(position, rotation, scale, arrayList),
                                       LevelElementKind.TryTrailing => new TryTrailingModel(position, rotation, scale, arrayList),
                                       _ => throw new ArgumentOutOfRangeException(nameof(kind)),
                                   };

    /// <summary>The document as compact JSON, members in the order above.</summary>
    public string ToJson(bool indented = false) => LevelJson.Write(this, indented);

    /// <summary>Reads a document; a malformed one throws <see cref="LevelDataException"/>.</summary>
    public static LevelModel FromJson(string json) => LevelJson.Read(json);
}

/// <summary>The kinds of element a level document lists, in the document's order.</summary>
public enum LevelElementKind
{
    /// <summary>
    /// Values follow position: BlueShock is 0, Trap 12, Wall 13 and TryTrailing 24. Inserting a
    /// member in the middle renumbers those after it, which matters wherever a kind is kept as a
    /// number. The compiler does not report a member missing from the switches in LevelModel,
    /// because their default arm covers it; the call throws ArgumentOutOfRangeException at run
    /// time, as it does for a cast such as (LevelElementKind)25.
    /// </summary>
    BlueShock, Button, Card, Eject, Fan, FreeDoor, GlassWall, IronDoor, Key, MechanismDoor, Patrolman, RedShock, Trap,
    // The room and the elements the first thirteen lists have no place for.
    Wall, Floor, StartPoint, EndGame, HouseTop, Infrared, PowerGrid, FiringZone, Bed, Camouflage, MoneyBox, TryTrailing,
}

/// <summary>A level document or element that cannot be read or rebuilt; the message says which and why.</summary>
public sealed class LevelDataException(string message, Exception? inner = null) : Exception(message, inner);
