using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Levels published from the editor: each a level document NAME.json with the input that won it beside it
/// (NAME.replay.json), in the data directory's published folder. The level page lists them on a tab of their
/// own; pressing one plays it in place of the current floor, as shipped floors play.
/// </summary>
public static class PublishedLevels
{
    public const string ReplaySuffix = ".replay.json";
    public const string TabTitle = "My levels";

    /// <summary>The folder the game lists; null: the data directory's published folder.</summary>
    public static string? Folder { get; set; }

    public static string CurrentFolder => Folder ?? Path.Combine(DataPaths.DataDirectory, EditorGame.PublishedFolderName);

    /// <summary>The published names, in name order; only those with their winning input beside them.</summary>
    public static IReadOnlyList<string> Names()
    {
        var dir = CurrentFolder;
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*.json")
            .Where(f => !f.EndsWith(ReplaySuffix, StringComparison.Ordinal) && !f.EndsWith(".tmp", StringComparison.Ordinal))
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(n => LevelFiles.Problem(n) is null && File.Exists(Path.Combine(dir, n + ReplaySuffix)))
            .Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>The level page's entries: one per published level.</summary>
    public static IReadOnlyList<LevelPage.Entry> Entries() =>
        Names().Select(n => new LevelPage.Entry(n, () => Play(n))).ToList();

    /// <summary>Plays a published level in place of the current floor; a file that does not read says why in the log.</summary>
    public static bool Play(string name)
    {
        if (GameManager.InstanceOrNull is not { } gm || UIManager.Instance is not { } ui) return false;
        try
        {
            var model = LevelModel.FromJson(File.ReadAllText(LevelFiles.PathOf(CurrentFolder, name)));
            gm.documentTemplate = LevelDocuments.ToTemplate(model);
            gm.documentLevel = UserData.CurrentLevel;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelDataException or ArgumentException)
        {
            Log.Error("published level " + name + ": " + e.Message);
            return false;
        }
        ui.ClickReset();
        return true;
    }
}
