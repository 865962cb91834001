/*
 * Takes each shipped level template to a JSON document and back, then checks the result by
 * comparing scene trees and by playing the level. For the comparison, PrefabWriter writes both
 * templates, Normalised removes differences that do not matter, and FirstDifference names the
 * first path where the trees part. For the play test, the rebuilt template is handed to the game
 * manager before the first step, and the shipped replay must still win.
 */
using System.Text.Json.Nodes;
using QuietFloors.Engine;
using Xunit;

namespace QuietFloors.Game.Tests.level;

/// <summary>Shipped level templates as level documents: exported, written, read and rebuilt to the same scene.</summary>
[Collection("Static")]
public sealed class LevelDocumentsTests
{
    /// <summary>
    /// Levels are numbered from 1 up to and including levelSum, and each becomes its own test case,
    /// so raising levelSum extends both theories.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= GameModel.levelSum; n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_shipped_level_becomes_a_document_and_back_the_same_scene(int level)
    {
        Resources.Root = null;
        using var game = GameSession.Begin();
        var template = Resources.Load<SceneObject>("LevelPrefab/" + level);
        var json = LevelDocuments.FromTemplate(template, "level " + level).ToJson();
        var rebuilt = LevelDocuments.ToTemplate(LevelModel.FromJson(json));

        var expected = Normalised(PrefabWriter.ToJson(template));
        var actual = Normalised(PrefabWriter.ToJson(rebuilt));
        var difference = FirstDifference(expected, actual, "");
        Assert.True(difference is null, $"level {level}: {difference}");
        // Exporting the rebuilt level writes the same document again.
        Assert.Equal(json, LevelDocuments.FromTemplate(rebuilt, "level " + level).ToJson());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void An_exported_shipped_level_is_won_by_its_shipped_script(int level)
    {
        Resources.Root = null;
        // Drops resources cached by earlier tests, so the template is loaded anew.
        Resources.ClearCache();
        var json = LevelDocuments.FromTemplate(Resources.Load<SceneObject>("LevelPrefab/" + level), level.ToString()).ToJson();
        // Root was set to null above and is resolved again by the load before this line. The
        // Replays folder lies beside the resources folder, not inside it.
        var replay = Replay.Load(Path.Combine(Path.GetDirectoryName(Resources.Root!)!, "Replays", $"{level}.json"));
        // With start set to false the level waits for the Step below, so documentTemplate must be
        // set before that call.
        using var game = new TestGame(startLevel: level, start: false);
        game.Manager.documentTemplate = LevelDocuments.ToTemplate(LevelModel.FromJson(json));
        game.Step();
        Assert.Equal(level.ToString(), game.Level?.Name); // the document's level, not the template
        var result = new ReplayRunner(game.World, game.Manager).Play(replay);
        Assert.True(result.Won, result.Describe(level));
    }

    /// <summary>The level tree with the root's name dropped and the parts in name order (the document groups them by kind).</summary>
    internal static JsonObject Normalised(JsonObject level)
    {
        // Edits the given tree in place and returns the same object.
        level.Remove("name");
        if (level["children"] is JsonArray parts)
        {
            // A JsonNode can have only one parent, so the parts are cloned before they go into a
            // new array. Parts with equal names are ordered by their full text, which makes the
            // order independent of the input.
            var sorted = parts.Select(p => p!.DeepClone()).OrderBy(p => (string?)p["name"], StringComparer.Ordinal)
                              .ThenBy(p => p.ToJsonString(), StringComparer.Ordinal).ToList();
            foreach (var p in sorted.Where(p => (string?)p["name"] == LevelDocuments.ElementsName))
                if (p["children"] is JsonArray elements)
                {
                    // Sorts by name alone. The sort is stable, so elements with equal names keep
                    // their given order, and that order is still compared.
                    var inner = elements.Select(e => e!.DeepClone()).OrderBy(e => (string?)e["name"], StringComparer.Ordinal).ToList();
                    p["children"] = new JsonArray(inner.ToArray());
                }
            level["children"] = new JsonArray(sorted.ToArray());
        }
        return level;
    }

    /// <summary>Where two trees differ (numbers within 1e-3), or null when they do not.</summary>
    internal static string? FirstDifference(JsonNode? a, JsonNode? b, string at)
    {
        switch (a, b)
        {
            case (JsonObject oa, JsonObject ob):
                // The union of keys catches a member missing from either side. The order of
                // members is not compared.
                foreach (var key in oa.Select(p => p.Key).Union(ob.Select(p => p.Key)))
                {
                    if (!oa.ContainsKey(key) || !ob.ContainsKey(key)) return $"{at}.{key}: only on one side";
                    if (FirstDifference(oa[key], ob[key], $"{at}.{key}") is { } d) return d;
                }
                return null;
            case (JsonArray xa, JsonArray xb):
                if (xa.Count != xb.Count) return $"{at}: {xa.Count} against {xb.Count} entries";
                for (int i = 0; i < xa.Count; i++)
                    if (FirstDifference(xa[i], xb[i], $"{at}[{i}]") is { } d) return d;
                return null;
            case (JsonValue va, JsonValue vb) when va.GetValueKind() == System.Text.Json.JsonValueKind.Number && vb.GetValueKind() == System.Text.Json.JsonValueKind.Number:
                // Parsing the text works whatever number type backs each value, and the invariant
                // culture keeps the dot as decimal separator. For example, 0.3 against 0.3005
                // counts as equal, but 0.3 against 0.302 does not.
                return Math.Abs(double.Parse(va.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture) - double.Parse(vb.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture)) <= 1e-3 ? null : $"{at}: {va} against {vb}";
            default:
                // Handles strings, flags, nulls and pairs of different kinds, which must match
                // exactly. Two nulls are equal.
                return JsonNode.DeepEquals(a, b) ? null : $"{at}: {a?.ToJsonString()} against {b?.ToJsonString()}";
        }
    }
}
