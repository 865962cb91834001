using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Data.Sqlite;
using QuietFloors.Game;

namespace QuietFloors.Desktop;

/// <summary>
/// Pays on spare cores, while the game thread reads the command line and builds its world, the first-use costs of
/// libraries the start needs: SQLite's native library, its first connection, statement and reader, and the JSON
/// reader and writer. It touches no game state and no file; whatever the game thread reaches first it simply does itself.
/// </summary>
internal static class StartWarmUp
{
    public static void Begin()
    {
        if (Environment.ProcessorCount < 2) return;
        new Thread(LookUpWindowsData) { IsBackground = true, Name = "start warm-up" }.Start();
        new Thread(Run) { IsBackground = true, Name = "start warm-up" }.Start();
    }

    /// <summary>
    /// SQLite's first connection asks the runtime for a type of the Windows app platform; the failed look-up
    /// costs about as much as loading the rest of SQLite and is remembered, so it gets a core of its own.
    /// </summary>
    private static void LookUpWindowsData()
    {
        try
        {
            CompilePhysicsCollections();
            _ = Type.GetType("Windows.Storage.ApplicationData, Windows, ContentType=WindowsRuntime", throwOnError: false);
            CompileValueTypeCode();
            ReadGameMetadata();
        }
        catch (Exception)
        {
            // Only a head start.
        }
    }

    /// <summary>The start-up hook finds its methods in the game's metadata: the metadata reader loads here first.</summary>
    private static unsafe void ReadGameMetadata()
    {
        if (!System.Reflection.Metadata.AssemblyExtensions.TryGetRawMetadata(typeof(qbAdSdk).Assembly, out byte* blob, out int length)) return;
        var reader = new System.Reflection.Metadata.MetadataReader(blob, length);
        foreach (var handle in reader.CustomAttributes)
            _ = reader.GetCustomAttribute(handle).Parent.Kind;
    }

    /// <summary>
    /// The physics world's collections over its own structs, which the game thread meets first when it makes its
    /// world, very early: they come before the look-up. Objects of its own; no world is made.
    /// </summary>
    private static void CompilePhysicsCollections()
    {
        _ = new HashSet<(int, int)>(64);
        _ = new Dictionary<Jitter2.Dynamics.ArbiterKey, object>();
        _ = new Dictionary<Jitter2.Dynamics.ArbiterKey, object>(1, null);
    }

    /// <summary>
    /// Library code over value types (collections of tuples and enums, the JSON list reader, vector maths) is not
    /// compiled ahead of time; this compiles the instances the first frame uses, on objects of its own.
    /// </summary>
    private static void CompileValueTypeCode()
    {
        // The event ids of the outbox, the ad module's slots, the resource cache's keys.
        _ = Guid.NewGuid().ToString("N");
        var ads = new Dictionary<int, DesktopAdModule.AdState>();
        ads[1] = ads.GetValueOrDefault(1);
        _ = ads.TryGetValue(2, out _);
        var cached = new Dictionary<(string, Type), object> { [("a", typeof(object))] = ads };
        foreach (var key in cached.Keys) _ = key;
        cached.Remove(("a", typeof(object)));
        var loading = new HashSet<(string, Type)> { ("a", typeof(object)) };
        loading.Remove(("a", typeof(object)));
        var owned = JsonSerializer.Deserialize("[0,1]", WarmUpJson.Default.ListInt32)!;
        _ = owned.Contains(1);
        var rows = new List<(object, float)> { (owned, 1f) };
        foreach (var (_, height) in rows) _ = height;
        var pairs = new HashSet<(int, int)>(4) { (1, 2) };
        _ = pairs.Contains((2, 1));
        pairs.Remove((1, 2));
        pairs.Clear();
        var listeners = new Dictionary<EventTypeEnum, Delegate?> { [default] = null };
        _ = listeners.TryGetValue(default, out _);
        _ = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{owned.Count} {(ulong)owned.Count:x16} {0.5f} {0.5}");
        var turn = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
        var m = Matrix4x4.CreateFromQuaternion(turn);
        _ = Vector3.Transform(Vector3.UnitX, turn);
        _ = Vector3.Transform(Vector3.UnitX, m);
        _ = Vector3.TransformNormal(Vector3.UnitX, m);
        _ = Vector4.Transform(Vector4.UnitX, m);
        _ = Vector4.Transform(Vector3.UnitX, m);
    }

    private static void Run()
    {
        try
        {
            // The connection-string parser first (the first connection needs it too), while the look-up runs.
            _ = new SqliteConnectionStringBuilder("Data Source=:memory:;Pooling=False");
            using (var db = new SqliteConnection("Data Source=:memory:;Pooling=False"))
            {
                db.Open();
                using (var command = db.CreateCommand())
                {
                    command.CommandText = "SELECT $a";
                    command.Parameters.AddWithValue("$a", 1L);
                    using var reader = command.ExecuteReader();
                    while (reader.Read()) reader.GetValue(0);
                }
                // Each native call the stores make needs its own marshalling stub compiled at its first use:
                // text and real values bound and read, changed rows counted, a transaction begun and committed.
                using var tx = db.BeginTransaction();
                using var write = db.CreateCommand();
                write.Transaction = tx;
                write.CommandText = "CREATE TABLE t (k TEXT, v); INSERT INTO t VALUES ($k, $v)";
                write.Parameters.AddWithValue("$k", "k");
                write.Parameters.AddWithValue("$v", 0.5);
                write.ExecuteNonQuery();
                write.CommandText = "SELECT k, v FROM t";
                using (var rows = write.ExecuteReader())
                    while (rows.Read())
                    {
                        _ = rows.GetName(0);
                        _ = rows.GetString(0);
                        _ = rows.GetDouble(1);
                        _ = rows.GetValue(1);
                    }
                tx.Commit();
            }
            // Events with more than one handler are called through a stub of their own.
            EventHandler twice = (_, _) => { };
            twice += (_, _) => { };
            twice(null, EventArgs.Empty);
            Action both = () => { };
            both += () => { };
            both();
            using var json = JsonDocument.Parse("""{"a":[1,2.5,"b",true,null],"c":{"d":-1}}""");
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                json.RootElement.WriteTo(writer);
        }
        catch (Exception)
        {
            // Only a head start: the game thread meets any real trouble itself and reports it.
        }
    }
}

[JsonSerializable(typeof(List<int>))]
internal sealed partial class WarmUpJson : JsonSerializerContext;
