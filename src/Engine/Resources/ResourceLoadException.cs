namespace QuietFloors.Engine;

/// <summary>
/// A resource could not be loaded: names the file (relative to the resources folder), the place inside it
/// (a JSON path such as <c>children[2].components[0].fields.speed</c>, or a line and column for bad JSON)
/// and what is wrong.
/// </summary>
public sealed class ResourceLoadException : Exception
{
    public ResourceLoadException(string file, string location, string reason, Exception? inner = null)
        : base(Format(file, location, reason), inner)
    {
        File = file;
        Location = location;
        Reason = reason;
    }

    /// <summary>The file, relative to the resources folder ("LevelPrefab/7.json").</summary>
    public string File { get; }

    /// <summary>Where in the file; empty when the whole file is meant.</summary>
    public string Location { get; }

    /// <summary>What is wrong, without the file and place.</summary>
    public string Reason { get; }

    private static string Format(string file, string location, string reason) =>
        location.Length == 0 ? $"{file}: {reason}" : $"{file}: {location}: {reason}";
}
