using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Data.Sqlite;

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
        try { _ = Type.GetType("Windows.Storage.ApplicationData, Windows, ContentType=WindowsRuntime", throwOnError: false); }
        catch (Exception)
        {
            // Only a head start.
        }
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
                using var command = db.CreateCommand();
                command.CommandText = "SELECT $a";
                command.Parameters.AddWithValue("$a", 1L);
                using var reader = command.ExecuteReader();
                while (reader.Read()) reader.GetValue(0);
            }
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
