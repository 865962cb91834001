using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop.Tests;

/// <summary>Which parts of a room share a mark: a button and everything on its channel with its id, nothing else.</summary>
[Collection("Static")]
public sealed class PlayMarksTests : IDisposable
{
    private readonly HeadlessSession _session = new(1);

    public void Dispose() => _session.Dispose();

    private SceneObject Place(string path, Vector3 at)
    {
        var level = _session.Scene.LevelParent.Children.First(c => !c.IsDestroyed);
        var o = Resources.InstantiatePrefab(path, level);
        o.Transform.Position = at;
        return o;
    }

    [Fact]
    public void A_button_shares_its_mark_with_what_it_drives_and_with_nothing_on_another_channel_or_id()
    {
        var red = Place("EditorLevel_2/Button/RedButton", new Vector3(3, 1.5f, 0));
        red.GetComponent<ControllButton>()!.id = 7;
        var laser = Place("EditorLevel_2/RedShock/RedShock", new Vector3(0, 1.5f, 4));
        laser.GetComponent<Laser>()!.id = 7;
        var otherLaser = Place("EditorLevel_2/RedShock/RedShock", new Vector3(0, 1.5f, 8));
        otherLaser.GetComponent<Laser>()!.id = 8;                      // same channel, no button of its id
        var blue = Place("EditorLevel_2/Button/BlueButton", new Vector3(-3, 1.5f, 0));
        blue.GetComponent<ControllButton>()!.id = 7;                   // same id, another channel
        var door = Place("EditorLevel_2/MechanismDoor/MechanismDoor", new Vector3(0, 1.5f, -4));
        door.GetComponentInChildren<MechanismDoor_1>()!.id = 7;        // the door channel has no button here

        var marks = new PlayMarks();
        marks.Refresh();
        int redMark = marks.MarkOf(red), blueMark = marks.MarkOf(blue);
        Assert.True(redMark >= 0 && blueMark >= 0);
        Assert.NotEqual(redMark, blueMark);
        Assert.Equal(redMark, marks.MarkOf(laser));
        Assert.Equal(-1, marks.MarkOf(otherLaser));
        Assert.Equal(-1, marks.MarkOf(door.GetComponentInChildren<MechanismDoor_1>()!.SceneObject));
        Assert.Equal(2, marks.MarkCount);
        // Every mark differs from every other in shape and letter, not only in colour.
        var shapes = PlayMarks.MarkShapes;
        Assert.Equal(shapes.Length, shapes.Select(s => s.Sides).Distinct().Count());
        Assert.Equal(shapes.Length, shapes.Select(s => s.Letter).Distinct().Count());
    }
}
