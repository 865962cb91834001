using System.Globalization;
using Microsoft.Data.Sqlite;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>One analytics event waiting in (or delivered from) the outbox.</summary>
public sealed record OutboxEvent(long Seq, string EventId, string Source, string Name, string Payload, long CreatedUtc,
                                 int Attempts, long? DeliveredUtc);

/// <summary>
/// The analytics outbox: every event the desktop modules receive is one committed row of a SQLite file in the
/// data directory before anything tries to send it, so a killed process loses nothing. Rows are marked
/// delivered only after the collector has acknowledged them; each carries a unique event id so the collector
/// can drop a copy that a retry delivers twice.
/// </summary>
public sealed class Outbox : IDisposable
{
    public const string FileName = "analytics.db";

    private const long ApplicationId = 0x51464F42; // "QFOB": tells our file from a foreign SQLite file

    private readonly object _gate = new();
    private readonly SqliteConnection _db;

    public string Path { get; }

    /// <summary>Raised after each append (on the appending thread), so a sender can wake up.</summary>
    public event Action? Appended;

    public Outbox(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        _db = OpenOrSetAside(Path);
    }

    private static SqliteConnection OpenOrSetAside(string path)
    {
        try { return Open(path); }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            SqliteConnection.ClearAllPools();
            File.Move(path, aside, overwrite: true);
            Log.Error($"analytics outbox {path} could not be read ({e.Message}); moved to {aside}, starting a new one");
            return Open(path);
        }
    }

    private static SqliteConnection Open(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            long appId = Scalar<long>(db, "PRAGMA application_id");
            long tables = Scalar<long>(db, "SELECT count(*) FROM sqlite_master");
            if (appId != ApplicationId && (appId != 0 || tables != 0))
                throw new InvalidDataException("not an analytics outbox");
            Exec(db, "PRAGMA journal_mode=WAL");
            Exec(db, "PRAGMA synchronous=FULL");
            Exec(db, $"PRAGMA application_id={ApplicationId}");
            Exec(db, """
                CREATE TABLE IF NOT EXISTS outbox (
                    seq INTEGER PRIMARY KEY AUTOINCREMENT,
                    event_id TEXT NOT NULL UNIQUE,
                    source TEXT NOT NULL,
                    name TEXT NOT NULL,
                    payload TEXT NOT NULL,
                    created_utc INTEGER NOT NULL,
                    attempts INTEGER NOT NULL DEFAULT 0,
                    delivered_utc INTEGER
                );
                CREATE INDEX IF NOT EXISTS outbox_pending ON outbox(delivered_utc, seq);
                """);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Stores one event (one committed write) and returns its event id.</summary>
    public string Append(string source, string name, string payload)
    {
        string id = Guid.NewGuid().ToString("N");
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "INSERT INTO outbox(event_id, source, name, payload, created_utc) VALUES ($id, $source, $name, $payload, $created)";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$source", source);
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$payload", payload);
            cmd.Parameters.AddWithValue("$created", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            cmd.ExecuteNonQuery();
        }
        Appended?.Invoke();
        return id;
    }

    /// <summary>The oldest undelivered events, at most <paramref name="limit"/>.</summary>
    public List<OutboxEvent> Pending(int limit) =>
        Query("SELECT * FROM outbox WHERE delivered_utc IS NULL ORDER BY seq LIMIT $n", limit);

    /// <summary>The last <paramref name="count"/> events, delivered or not, oldest first.</summary>
    public List<OutboxEvent> Last(int count)
    {
        var rows = Query("SELECT * FROM outbox ORDER BY seq DESC LIMIT $n", count);
        rows.Reverse();
        return rows;
    }

    public long PendingCount
    {
        get { lock (_gate) return Scalar<long>(_db, "SELECT count(*) FROM outbox WHERE delivered_utc IS NULL"); }
    }

    public void MarkDelivered(IEnumerable<long> seqs) =>
        Update("UPDATE outbox SET delivered_utc = $now, attempts = attempts + 1 WHERE seq = $seq", seqs);

    public void MarkFailed(IEnumerable<long> seqs) =>
        Update("UPDATE outbox SET attempts = attempts + 1 WHERE seq = $seq", seqs);

    private void Update(string sql, IEnumerable<long> seqs)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            using var cmd = _db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            var seq = cmd.Parameters.Add("$seq", SqliteType.Integer);
            cmd.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            foreach (long s in seqs)
            {
                seq.Value = s;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    private List<OutboxEvent> Query(string sql, int n)
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$n", Math.Max(0, n));
            using var r = cmd.ExecuteReader();
            var list = new List<OutboxEvent>();
            while (r.Read())
                list.Add(new OutboxEvent(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                                         r.GetInt64(5), r.GetInt32(6), r.IsDBNull(7) ? null : r.GetInt64(7)));
            return list;
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static T Scalar<T>(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }
}
