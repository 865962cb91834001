using System.Text.Json;

namespace QuietFloors.Game;

/// <summary>
/// Loads the configuration assets and text assets of ads and analytics from assets/Resources by resource
/// path (JSON for configuration assets, the file itself for text assets).
/// </summary>
internal static class AnalyticsResources
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The resources folder; found next to the executable or above it unless set.</summary>
    public static string? Root { get; set; }

    /// <summary>The configuration asset at <paramref name="path"/>, or null when there is none. A malformed file throws.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var file = Locate(path, ".json");
        if (file is null) return null;
        try { return JsonSerializer.Deserialize<T>(File.ReadAllText(file), Json); }
        catch (JsonException e) { throw new InvalidDataException($"{file}: {e.Message}", e); }
    }

    /// <summary>The text of the text asset at <paramref name="path"/>, or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        var file = Locate(path, ".json") ?? Locate(path, ".txt");
        return file is null ? null : File.ReadAllText(file);
    }

    private static string? Locate(string path, string extension)
    {
        var root = Root ??= FindRoot();
        if (root is null) return null;
        var file = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar) + extension);
        return File.Exists(file) ? file : null;
    }

    private static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
