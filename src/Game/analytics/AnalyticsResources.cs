using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Loads the configuration and text assets of ads and analytics, which a build may leave out.</summary>
internal static class AnalyticsResources
{
    /// <summary>The configuration asset at <paramref name="path"/>, read afresh; null when there is none. A damaged file throws.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (!Resources.Exists(path, typeof(T))) return null;
        Resources.Unload(path);
        return Resources.Load<T>(path);
    }

    /// <summary>The text of the text asset at <paramref name="path"/>, or null when there is none.</summary>
    public static string? LoadText(string path) =>
        Resources.Exists(path, typeof(TextAsset)) ? Resources.Load<TextAsset>(path).text : null;
}
