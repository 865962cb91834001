/*
 * Loads the guard and 74 skin materials (skins -1 to 35, two parts each) and fails if a skin
 * colour comes too near the uniform's, or if the siren is missing or plainly lit. Offenders are
 * gathered before the check, so one failure names them together.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.Guards;

/// <summary>A guard reads as a guard at a glance: no skin a player can wear looks like one.</summary>
[Collection("Static")]
public class GuardLookTests
{
    /// <summary>
    /// Straight-line distance in RGB, with alpha left out. Channel gaps of 0.2, 0.1 and 0.1 give
    /// about 0.245, just under the 0.25 limit, so they count as too close.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Fact]
    public void The_guards_uniform_is_far_from_every_skins_colours_and_it_wears_a_siren_no_skin_has()
    {
        GameAssembly.RegisterComponents();
        var guard = QuietFloors.Engine.Resources.Load<SceneObject>(GameModel.patrolmanPath).Find("prison_patrol")!;
        var uniform = guard.Find("model")!.GetComponent<MeshRenderer>()!.MaterialAt(0)!.Color;
        var siren = guard.Find("siren")?.GetComponent<MeshRenderer>()?.MaterialAt(0);
        Assert.NotNull(siren);
        Assert.NotEqual(MaterialMode.Lit, siren!.Mode); // it glows, whatever the light

        var close = new List<string>();
        for (int skin = -1; skin < 36; skin++)
            for (int part = 0; part < 2; part++)
            {
                var path = $"{GameModel.skinMatPath}{skin}/{part}";
                var m = QuietFloors.Engine.Resources.Load<Material>(path);
                if (Distance(m.Color, uniform) < 0.25f) close.Add($"{path} {m.Color}");
            }
        Assert.Empty(close);
    }
}
