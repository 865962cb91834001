/*
 * Walks the game's resource folder and loads what it finds through Resources.Load, as the type
 * chosen by extension or path prefix. Files without a rule and files the loader rejects both add a
 * line to one list, and a single assertion after the loop prints it, so one run can report many
 * bad files. Component registration and the reset of the static Root come before the first load.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests;

/// <summary>
/// Loads every file shipped under assets/Resources as what the game reads it as, with the strict loader, so a
/// misspelt field, component or reference in any of them fails here rather than in a player's game.
/// </summary>
[Collection("Static")]
public class ShippedResourcesTests
{
    /// <summary>What each resource path is loaded as; the first matching prefix wins.</summary>
    private static readonly (string Prefix, Type Type)[] Kinds =
    [
        ("LevelPrefab/", typeof(SceneObject)),
        ("Player/", typeof(SceneObject)),
        ("EditorLevel_2/", typeof(SceneObject)),
        ("Trailing/Texture/", typeof(Picture)),
        ("Trailing/", typeof(SceneObject)),
        ("Skin/Texture/", typeof(Picture)),
        ("Skin/Material/", typeof(Material)),
        ("Skin/Mesh/", typeof(Mesh)),
        ("Skin/Texture/", typeof(Picture)),
        ("qbAdSdk/qbAdConf", typeof(qbAdConf)),
        ("ABTestSetting", typeof(ABTestSetting)),
        ("confAsset/GameConf", typeof(GameConf)),
        ("AdjustEventToken/", typeof(Dictionary<string, string>)),
        ("Config/BackGroundColor", typeof(Dictionary<string, string>)),
        ("Splash/", typeof(Picture)),
    ];

    [Fact]
    public void Every_shipped_resource_loads()
    {
        GameAssembly.RegisterComponents();
        // Clearing the static Root drops any folder set earlier in the process; the next read must
        // then find one by itself, and qbAdConf.json shows that it is the right one.
        QuietFloors.Engine.Resources.Root = null;
        var root = QuietFloors.Engine.Resources.Root;
        Assert.NotNull(root);
        Assert.True(File.Exists(Path.Combine(root, "qbAdSdk", "qbAdConf.json")), $"{root} is not the game's resources folder");

        var failures = new List<string>();
        int loaded = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            var path = Path.ChangeExtension(relative, null);
            // A .txt file skips the table. Skin/Mesh/3.json would be looked up as Skin/Mesh/3.
            // With no matching prefix FirstOrDefault gives a default tuple whose Type is null,
            // which the check below records as a failure instead of passing the file over.
            var type = Path.GetExtension(file) == ".txt"
                ? typeof(TextAsset)
                : Kinds.FirstOrDefault(k => path.StartsWith(k.Prefix, StringComparison.Ordinal)).Type;
            if (type is null || Path.GetExtension(file) is not (".json" or ".txt"))
            {
                failures.Add($"{relative}: no rule says what this file is loaded as (add one to {nameof(Kinds)})");
                continue;
            }
            try
            {
                QuietFloors.Engine.Resources.Load(type, path);
                loaded++;
            }
            catch (ResourceLoadException e)
            {
                failures.Add(e.Message);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(loaded > 0);
    }
}
