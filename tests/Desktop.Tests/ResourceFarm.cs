namespace QuietFloors.Desktop.Tests;

/// <summary>
/// A resources folder for one test: the shipped folders linked in, so a test can swap single files (after
/// <see cref="MakeWritable"/> on their folder) without copying 11 MB.
/// </summary>
internal sealed class ResourceFarm : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qf-res-");

    public ResourceFarm()
    {
        foreach (var dir in Directory.GetDirectories(Shipped))
            Directory.CreateSymbolicLink(Path.Combine(Root, Path.GetFileName(dir)), dir);
        foreach (var file in Directory.GetFiles(Shipped))
            File.CreateSymbolicLink(Path.Combine(Root, Path.GetFileName(file)), file);
    }

    public string Root => _dir.FullName;

    /// <summary>The shipped resources folder.</summary>
    public static string Shipped { get; } = FindShipped();

    /// <summary>Replaces the link of a top-level folder by a real copy, so its files can be rewritten.</summary>
    public void MakeWritable(string folder)
    {
        string path = Path.Combine(Root, folder);
        if (new DirectoryInfo(path).LinkTarget is null) return;
        Directory.Delete(path);
        CopyTree(Path.Combine(Shipped, folder), path);
    }

    /// <summary>Writes one resource file (its top-level folder made writable first).</summary>
    public void Write(string relative, string text)
    {
        MakeWritable(relative.Split('/')[0]);
        File.WriteAllText(Path.Combine(Root, relative), text);
    }

    public void Dispose() => _dir.Delete(true); // removes the links, not what they point to

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private static string FindShipped()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("assets/Resources not found above " + AppContext.BaseDirectory);
    }
}
