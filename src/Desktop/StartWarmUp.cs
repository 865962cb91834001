using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace QuietFloors.Desktop;

/// <summary>
/// Pays on a spare core, while the game thread reads the command line and builds its world, the first-use costs of
/// libraries the start needs: SQLite's native library, its first connection, statement and reader, and the JSON
/// reader and writer. It touches no game state and no file; whatever the game thread reaches first it simply does itself.
/// </summary>
internal static class StartWarmUp
{
    public static void Begin()
    {
        if (Environment.ProcessorCount < 2) return;
        new Thread(Run) { IsBackground = true, Name = "start warm-up" }.Start();
    }

    private static void Run()
    {
        try
        {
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
