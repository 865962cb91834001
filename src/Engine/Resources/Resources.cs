using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace QuietFloors.Engine;

/// <summary>
/// Loads the game's resources by path from the resources folder: <c>Load&lt;SceneObject&gt;("LevelPrefab/7")</c>
/// reads <c>Root/LevelPrefab/7.json</c>. Prefabs come back as templates (not in any world; instantiate them),
/// text as <see cref="TextAsset"/> (.txt, else .json), any other type as a data file read into its fields.
/// Everything loaded is cached per path and type; a failed load is not cached and throws
/// <see cref="ResourceLoadException"/>.
/// </summary>
public static class Resources
{
    /// <summary>Environment variable that points the game at another resources folder.</summary>
    public const string EnvironmentVariable = "QUIETFLOORS_RESOURCES";

    private static readonly object Gate = new();
    private static readonly Dictionary<(string Path, Type Type), object> Cache = new();
    private static readonly HashSet<(string Path, Type Type)> Loading = new();
    private static readonly ConditionalWeakTable<object, string> Origins = new();
    private static string? _root;
    private static bool _rootSetByCode;
    // Files read and parsed ahead on another thread, by full path; guarded by Gate.
    private static readonly Dictionary<string, Task<Prefetched>> Ahead = new(StringComparer.Ordinal);

    private sealed record Prefetched(string Text, JsonDocument? Document, long Length, DateTime Written);

    /// <summary>
    /// The resources folder. Unless set by code, it is $QUIETFLOORS_RESOURCES, else the first
    /// <c>assets/Resources</c> found walking up from the program's folder, then from the current directory.
    /// Null when none is found. Setting it (null: back to the default) empties the cache.
    /// </summary>
    public static string? Root
    {
        get
        {
            lock (Gate)
            {
                if (!_rootSetByCode && _root is null) _root = FindDefaultRoot();
                return _root;
            }
        }
        set
        {
            lock (Gate)
            {
                _root = value is null ? null : Path.GetFullPath(value);
                _rootSetByCode = value is not null;
                Cache.Clear();
                DropPrefetched();
            }
        }
    }

    public static T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    /// <summary>Loads (or takes from the cache) the resource at <paramref name="path"/> as a <paramref name="type"/>.</summary>
    public static object Load(Type type, string path)
    {
        lock (Gate)
        {
            var key = (path, type);
            if (Cache.TryGetValue(key, out var cached)) return cached;
            if (!Loading.Add(key)) throw new ResourceLoadException(path, "", "the resource refers to itself");
            try
            {
                var asset = LoadUncached(type, path);
                Cache[key] = asset;
                Origins.AddOrUpdate(asset, path);
                return asset;
            }
            finally
            {
                Loading.Remove(key);
            }
        }
    }

    /// <summary>Whether a resource that a <paramref name="type"/> could be loaded from exists at the path (no type: any file).</summary>
    public static bool Exists(string path, Type? type = null)
    {
        var root = Root;
        if (root is null || CheckPath(path) is not null) return false;
        return Candidates(type ?? typeof(TextAsset), path).Any(c => File.Exists(Path.Combine(root, c)));
    }

    /// <summary>Every resource in <paramref name="folder"/> and its sub-folders as a <typeparamref name="T"/>, by path.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var root = Root ?? throw NoRoot(folder);
        folder = folder.Trim('/');
        if (folder.Length > 0 && CheckPath(folder) is { } problem) throw new ResourceLoadException(folder, "", problem);
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return [];
        var exts = typeof(T) == typeof(TextAsset) ? new[] { ".txt", ".json" } : [".json"];
        return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => exts.Contains(Path.GetExtension(f)))
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(root, f), null).Replace('\\', '/'))
            .Distinct()
            .Order(StringComparer.Ordinal)
            .Select(Load<T>)
            .ToArray();
    }

    /// <summary>
    /// Copies the prefab at <paramref name="path"/> under <paramref name="parent"/> (null: a new template root) and
    /// remembers where it came from, so <see cref="PrefabWriter"/> writes it as a link to the prefab.
    /// </summary>
    public static SceneObject InstantiatePrefab(string path, SceneObject? parent = null)
    {
        var copy = Cloner.Instantiate(Load<SceneObject>(path), parent, parent?.World);
        PrefabReader.Links.AddOrUpdate(copy, path);
        return copy;
    }

    /// <summary>The path a loaded resource came from, or null for objects not loaded through here.</summary>
    public static string? PathOf(object asset) => Origins.TryGetValue(asset, out var path) ? path : null;

    /// <summary>Forgets the cached resources of <paramref name="path"/> (all types).</summary>
    public static void Unload(string path)
    {
        lock (Gate)
        {
            // A plain loop: a query over the tuple keys compiles a whole generic pipeline on first use.
            var types = new List<Type>();
            foreach (var key in Cache.Keys)
                if (key.Path == path) types.Add(key.Type);
            foreach (var type in types) Cache.Remove((path, type));
        }
    }

    public static void ClearCache()
    {
        lock (Gate)
        {
            Cache.Clear();
            DropPrefetched();
        }
    }

    /// <summary>
    /// Starts reading and parsing the file of <paramref name="path"/> on another thread, for a load of it that
    /// follows (the level a start opens): that load then waits only for what is left. The load reports every
    /// problem as it would have without this; a prefetch that is never loaded costs one parsed file.
    /// </summary>
    public static void Prefetch(Type type, string path)
    {
        lock (Gate)
        {
            if (Cache.ContainsKey((path, type)) || type == typeof(TextAsset) || CheckPath(path) is not null) return;
            if (Root is not { } root) return;
            var full = Path.GetFullPath(Path.Combine(root, Candidates(type, path)[0]));
            if (Ahead.ContainsKey(full)) return;
            // A thread of its own rather than the pool's: starting the pool costs the start more than the read.
            var read = new TaskCompletionSource<Prefetched>(TaskCreationOptions.RunContinuationsAsynchronously);
            new Thread(() =>
            {
                try
                {
                    var file = new FileInfo(full);
                    (long length, DateTime written) = (file.Length, file.LastWriteTimeUtc);
                    string text = File.ReadAllText(full, Encoding.UTF8);
                    JsonDocument? doc = null;
                    if (text.Length <= LoadLimits.MaxFileChars)
                    {
                        try { doc = Parse(text, full); }
                        catch (ResourceLoadException) { } // the load parses again and reports it
                    }
                    read.SetResult(new Prefetched(text, doc, length, written));
                }
                catch (Exception e) { read.SetException(e); }
            })
            { IsBackground = true, Name = "resource prefetch" }.Start();
            Ahead[full] = read.Task;
        }
    }

    /// <summary>
    /// What a prefetch of <paramref name="full"/> read, once it has; null when there was none, it failed (the load
    /// reads again and reports it) or the file has changed since.
    /// </summary>
    private static Prefetched? TakePrefetched(string full)
    {
        if (!Ahead.Remove(full, out var task)) return null;
        Prefetched ahead;
        try { ahead = task.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var file = new FileInfo(full);
        if (file.Exists && file.Length == ahead.Length && file.LastWriteTimeUtc == ahead.Written) return ahead;
        ahead.Document?.Dispose();
        return null;
    }

    private static void DropPrefetched()
    {
        foreach (var task in Ahead.Values)
            task.ContinueWith(t => t.Result.Document?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        Ahead.Clear();
    }

    /// <summary>Reads a prefab from text (for tools and tests); nested prefabs and resources still load by path.</summary>
    public static SceneObject ReadPrefab(string json, string fileName = "(text)", string rootName = "SceneObject")
    {
        lock (Gate) return PrefabReader.Read(Parse(json, fileName).RootElement, fileName, rootName);
    }

    private static object LoadUncached(Type type, string path)
    {
        if (CheckPath(path) is { } problem) throw new ResourceLoadException(path, "", problem);
        var root = Root ?? throw NoRoot(path);
        var relative = Candidates(type, path).FirstOrDefault(c => File.Exists(Path.Combine(root, c)))
            ?? throw new ResourceLoadException(Candidates(type, path)[0], "", $"missing file (resources folder {root})");
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ResourceLoadException(path, "", "the path leaves the resources folder");

        var ahead = TakePrefetched(full);
        string text;
        if (ahead is not null) text = ahead.Text;
        else
        {
            try { text = File.ReadAllText(full, Encoding.UTF8); }
            catch (IOException e) { throw new ResourceLoadException(relative, "", $"cannot read the file: {e.Message}", e); }
        }

        if (text.Length > LoadLimits.MaxFileChars)
            throw new ResourceLoadException(relative, "", $"the file is larger than {LoadLimits.MaxFileChars} characters");
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (type == typeof(TextAsset)) return new TextAsset(name, text);
        using var doc = ahead?.Document ?? Parse(text, relative);
        if (type == typeof(SceneObject)) return PrefabReader.Read(doc.RootElement, relative, name);
        return ValueReader.Read(type, doc.RootElement, "", new ReadContext(relative, null))
            ?? throw new ResourceLoadException(relative, "", "the file holds null");
    }

    private static JsonDocument Parse(string text, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (JsonException e)
        {
            var message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            throw new ResourceLoadException(file, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}",
                $"bad JSON: {message}", e);
        }
        if (JsonStrings.FindInvalid(doc.RootElement) is { } bad)
        {
            doc.Dispose();
            throw new ResourceLoadException(file, bad, JsonStrings.Reason);
        }
        return doc;
    }

    private static string[] Candidates(Type type, string path) =>
        type == typeof(TextAsset) ? [path + ".txt", path + ".json"] : [path + ".json"];

    /// <summary>Why a resource path is refused, or null when it is fine: it must stay inside the resources folder.</summary>
    private static string? CheckPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "empty resource path";
        if (path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return "a resource path uses '/' and no drive or '\\'";
        if (path.StartsWith('/')) return "a resource path is relative to the resources folder";
        foreach (var part in path.Split('/'))
            if (part is "" or "." or "..") return "a resource path may not contain empty, '.' or '..' parts";
        return null;
    }

    private static ResourceLoadException NoRoot(string path) =>
        new(path, "", $"no resources folder found (no assets/Resources above the program or the current directory; set {EnvironmentVariable})");

    private static string? FindDefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return WalkUp(AppContext.BaseDirectory) ?? WalkUp(Directory.GetCurrentDirectory());
    }

    private static string? WalkUp(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
