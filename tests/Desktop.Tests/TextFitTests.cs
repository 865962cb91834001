using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// Texts that could be squeezed to fit their box keep close to their full size (the painter shrinks a line wider
/// than its box, and a squeezed line is unreadable in a small window): the names players bind most on the key
/// buttons, and the line saying where Save wrote an attempt.
/// </summary>
[Collection("Static")]
public sealed class TextFitTests(DisplayFixture display)
{
    /// <summary>How much of its font size <paramref name="text"/> keeps in <paramref name="box"/>'s width, its widest line deciding.</summary>
    private static float Kept(Fonts fonts, Text box, string text) =>
        MathF.Min(1, box.rectTransform!.LocalRect.width / text.Split('\n').Max(line => fonts.Measure(line, box.fontSize).X));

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
                foreach (int code in Common)
                {
                    string name = KeyNames.Display(code);
                    float kept = Kept(fonts, text, name);
                    if (kept < 0.85f) squeezed.Add($"\"{name}\" in {text.SceneObject.Parent!.Parent!.Name}/{text.SceneObject.Parent.Name} at {kept:P0}");
                }
            }
        };
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 2 }, script));
        foreach (var root in world.Roots.ToArray()) root.DestroyImmediate();
        Assert.True(squeezed.Count == 0, string.Join("\n", squeezed.Distinct()));
    }

    [SkippableFact]
    public void The_line_saying_where_an_attempt_was_saved_keeps_its_size_for_a_usual_data_directory()
    {
        display.Require();
        var world = new World();
        var ui = GameUi.Build(world);
        string line = AttemptWatch.SavedLine("/home/someone/.local/share/quietfloors/attempts/floor-123-2026-12-24-1714.json");
        float kept = 0;
        var script = new HostScript();
        script.ProbeFrames.Add(1);
        script.Inspect = (_, _, fonts) => kept = Kept(fonts, ui.Lose.savedText!, line);
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 2 }, script));
        foreach (var root in world.Roots.ToArray()) root.DestroyImmediate();
        Assert.True(kept >= 0.85f, $"the lose screen's \"{line}\" kept {kept:P0} of its size");
    }
}
