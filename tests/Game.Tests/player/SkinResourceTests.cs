/*
 * Loads the shipped skins and trails by number through the GameModel paths and checks that each
 * has its parts and differs from the others. Looks already seen are collected while looping, so
 * one pass compares every pair. A new skin or trail joins these checks when the number ranges here
 * are extended.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.player;

/// <summary>The shipped skin and trail resources load and can be told apart.</summary>
[Collection("Static")]
public class SkinResourceTests
{
    /// <summary>
    /// The second argument is a count: 37 numbers from -1 make skins -1 to 35.
    /// </summary>
    private static readonly int[] AllSkins = Enumerable.Range(-1, 37).ToArray();

    public SkinResourceTests() => QuietFloors.Engine.Resources.Root = null; // the shipped folder

    [Fact]
    public void Every_skin_has_two_materials_a_mesh_and_a_picture_and_no_two_look_alike()
    {
        // Maps each look to the skin that had it first, so a failure can name both skins.
        var shapes = new Dictionary<string, int>();
        var colours = new Dictionary<(Color, Color), int>();
        foreach (int s in AllSkins)
        {
            var m0 = QuietFloors.Engine.Resources.Load<Material>($"{GameModel.skinMatPath}{s}/0");
            var m1 = QuietFloors.Engine.Resources.Load<Material>($"{GameModel.skinMatPath}{s}/1");
            var mesh = QuietFloors.Engine.Resources.Load<Mesh>($"{GameModel.skinMeshPath}{s}");
            var picture = QuietFloors.Engine.Resources.Load<Picture>($"{GameModel.skinTexturePath}{s}");

            Assert.NotEqual(m0.Color, m1.Color);
            Assert.True(mesh.Parts.Count >= 3, $"skin {s} has {mesh.Parts.Count} parts");
            // A skin has two materials, so a part can refer to index 0 or 1 and nothing else.
            Assert.All(mesh.Parts, p => Assert.InRange(p.MaterialIndex, 0, 1));
            Assert.Contains(mesh.Parts, p => p.MaterialIndex == 1); // the trim colour shows somewhere
            Assert.Same(mesh, picture.Model);
            Assert.Equal([m0, m1], picture.Materials);

            // Material indices are left out, so two skins that differ merely in which part wears
            // the trim count as the same shape. The order of the parts does matter to the string.
            string shape = string.Join(";", mesh.Parts.Select(p => $"{p.Kind}{p.Offset}{p.Scale}{p.Rotation}"));
            Assert.False(shapes.TryGetValue(shape, out int same), $"skin {s} has the body shape of skin {same}");
            shapes[shape] = s;
            // The colours count as an ordered pair: swapping body and trim makes a different look.
            Assert.False(colours.TryGetValue((m0.Color, m1.Color), out same), $"skin {s} has the colours of skin {same}");
            colours[(m0.Color, m1.Color)] = s;
        }
    }

    [Fact]
    public void Every_trail_is_a_prefab_with_a_visible_trail_and_a_picture()
    {
        var looks = new HashSet<(Color, float, float)>();
        for (int t = 1; t <= 7; t++)
        {
            var prefab = QuietFloors.Engine.Resources.Load<SceneObject>($"{GameModel.trailingPath}{t}");
            var trail = prefab.GetComponent<TrailRenderer>();
            Assert.NotNull(trail);
            Assert.True(trail.startWidth > 0 && trail.time > 0 && trail.startColor.A > 0, $"trail {t} would not show");
            // Add returns false for a look already in the set. A difference in colour, width or
            // time is enough to pass.
            Assert.True(looks.Add((trail.startColor, trail.startWidth, trail.time)), $"trail {t} repeats another");
            Assert.NotEmpty(QuietFloors.Engine.Resources.Load<Picture>($"{GameModel.trailTexturepath}{t}").Shapes);
        }
        // Number 0 stands for wearing no trail, so it must have no prefab.
        Assert.False(QuietFloors.Engine.Resources.Exists($"{GameModel.trailingPath}0", typeof(SceneObject)));
    }
}
