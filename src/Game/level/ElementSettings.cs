namespace QuietFloors.Game;

/// <summary>What one entry of an element's settings list holds.</summary>
public enum SettingKind { Int, Float, Bool, Text, Waypoint, Choice, Colour }

/// <summary>One entry of a settings list: its component field name, what it holds and, for a choice, its options.</summary>
public sealed record ElementSetting(string Name, SettingKind Kind, Type? Choices = null);

/// <summary>The settings list of each kind, entry by entry, as documents store it.</summary>
public static class ElementSettings
{
    private static readonly ElementSetting[] None = [];

    public static IReadOnlyList<ElementSetting> Of(LevelElementKind kind) => kind switch
    {
        LevelElementKind.BlueShock => [new("id", SettingKind.Int), new("isOpen", SettingKind.Bool)],
        LevelElementKind.Button =>
        [
            new("eventType", SettingKind.Choice, typeof(EventTypeEnum)), new("id", SettingKind.Int), new("name", SettingKind.Text),
        ],
        LevelElementKind.Eject =>
        [
            new("distance", SettingKind.Float), new("ejectTime", SettingKind.Float), new("ejectBackTime", SettingKind.Float),
            new("id", SettingKind.Int),
        ],
        LevelElementKind.Fan =>
        [
            new("force", SettingKind.Float), new("IsOpen", SettingKind.Bool), new("windForce", SettingKind.Choice, typeof(WindForce)),
            new("id", SettingKind.Int),
        ],
        LevelElementKind.MechanismDoor =>
            [new("rotaionY", SettingKind.Float), new("rotationTime", SettingKind.Float), new("id", SettingKind.Int)],
        LevelElementKind.Patrolman =>
        [
            new("waypoint 1", SettingKind.Waypoint), new("waypoint 2", SettingKind.Waypoint), new("waypoint 3", SettingKind.Waypoint),
            new("waypoint 4", SettingKind.Waypoint), new("state", SettingKind.Choice, typeof(PatrolmanController.PatrolmanState)),
            new("isLoop", SettingKind.Bool), new("moveSpeed", SettingKind.Float), new("rotationSpeed", SettingKind.Float),
            new("rotateSpeed", SettingKind.Float),
        ],
        LevelElementKind.RedShock =>
        [
            new("laserScaleSmallerTime", SettingKind.Float), new("laserScaleBiggerTime", SettingKind.Float),
            new("laserSpotMovetime", SettingKind.Float), new("id", SettingKind.Int),
        ],
        LevelElementKind.Trap =>
        [
            new("trapRotationTime", SettingKind.Float), new("isReally", SettingKind.Bool), new("delayTime", SettingKind.Float),
            new("id", SettingKind.Int),
        ],
        LevelElementKind.Wall or LevelElementKind.Floor => [new("colour", SettingKind.Colour)],
        LevelElementKind.Infrared => [new("id", SettingKind.Int), new("moveSpeed", SettingKind.Float)],
        LevelElementKind.PowerGrid => [new("id", SettingKind.Int), new("isOpen", SettingKind.Bool)],
        LevelElementKind.FiringZone => [new("isActive", SettingKind.Bool)],
        LevelElementKind.TryTrailing => [new("trailingIndex", SettingKind.Int)],
        _ => None,
    };
}
