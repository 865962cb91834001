using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The key buttons of the settings' Controls page leave the names players bind most at close to their full size:
/// a name squeezed to fit its button is unreadable in a small window.
/// </summary>
[Collection("Static")]
public sealed class SettingsKeysLayoutTests(DisplayFixture display)
{
    private static readonly int[] Common =
    [
        KeyNames.Up, KeyNames.Down, KeyNames.Left, KeyNames.Right, KeyNames.LeftShift, KeyNames.RightShift,
        341, 345, 342, 346, 32, KeyNames.Enter, 258, 259, 'W', 'P',
    ];

    [SkippableFact]
    public void The_common_key_names_fit_their_buttons_at_nearly_their_full_size()
    {
        display.Require();
        var world = new World();
        var ui = GameUi.Build(world);
        var texts = world.Roots.SelectMany(r => r.GetComponentsInChildren<Text>(includeInactive: true))
                         .Where(t => t.SceneObject.Parent?.Name is "Key1" or "Key2").ToList();
        Assert.NotEmpty(texts);
        var squeezed = new List<string>();
        var script = new HostScript();
        script.ProbeFrames.Add(1);
        script.Inspect = (_, _, fonts) =>
        {
            foreach (var text in texts)
            {
                float room = text.rectTransform!.LocalRect.width;
                foreach (int code in Common)
                {
                    string name = KeyNames.Display(code);
                    float width = fonts.Measure(name, text.fontSize).X;
                    // The painter shrinks a name wider than its box to the box.
                    float kept = MathF.Min(1, room / width);
                    if (kept < 0.85f) squeezed.Add($"\"{name}\" in {text.SceneObject.Parent!.Parent!.Name}/{text.SceneObject.Parent.Name} at {kept:P0}");
                }
            }
        };
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 2 }, script));
        foreach (var root in world.Roots.ToArray()) root.DestroyImmediate();
        Assert.True(squeezed.Count == 0, string.Join("\n", squeezed.Distinct()));
    }
}
