using System.Globalization;
using Microsoft.Data.Sqlite;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>One analytics event waiting in (or delivered from, or parked in) the outbox.</summary>
public sealed record OutboxEvent(long Seq, string EventId, string Source, string Name, string Payload, long CreatedUtc,
                                 int Attempts, long? DeliveredUtc, string Destination = Outbox.Collector,
                                 long? ParkedUtc = null, string? LastError = null)
{
    public bool Delivered => DeliveredUtc is not null;
    public bool Parked => ParkedUtc is not null;
}

/// <summary>
/// The analytics outbox: every event the desktop modules receive is one committed row of a SQLite file in the
/// data directory before anything tries to send it, so a killed process loses nothing. Rows are marked
/// delivered only after their service has acknowledged them; each carries a unique event id so a collector
/// can drop a copy that a retry delivers twice. A row the service refuses for good is parked: kept, counted and
/// listed, but no longer sent. Each row names the service it is bound for.
/// When the data directory cannot be written (read-only, full disk) the outbox says so once and keeps its rows
/// in memory for the rest of the run; only a file that is plainly damaged or foreign is ever set aside.
/// </summary>
public sealed class Outbox : IDisposable
{
    public const string FileName = "analytics.db";

    /// <summary>The generic collector of the event module (the game's own JSON).</summary>
    public const string Collector = "collector";

    private const long ApplicationId = 0x51464F42; // "QFOB": tells our file from a foreign SQLite file

    private const string Columns = "seq, event_id, source, name, payload, created_utc, attempts, delivered_utc, destination, parked_utc, last_error";

    private readonly object _gate = new();
    private SqliteConnection _db;
    private SqliteCommand? _insert;

    public string Path { get; }

    /// <summary>False once the rows live in memory only (the file could not be used): they are lost at exit.</summary>
    public bool Durable { get; private set; }

    /// <summary>Raised after each append (on the appending thread), so a sender can wake up.</summary>
    public event Action? Appended;

    public Outbox(string dataDirectory)
    {
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        _db = OpenOrSetAside(dataDirectory);
    }

    private SqliteConnection OpenOrSetAside(string dataDirectory)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var db = OpenChecked(Path);
            Durable = true;
            return db;
        }
        catch (Exception e) when (IsDamage(e))
        {
            string aside = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                SqliteConnection.ClearAllPools();
                File.Move(Path, aside, overwrite: true);
                foreach (var suffix in new[] { "-wal", "-shm" })
                    if (File.Exists(Path + suffix)) File.Move(Path + suffix, aside + suffix, overwrite: true);
                Log.Error($"analytics outbox {Path} could not be read ({e.Message}); moved to {aside}, starting a new one");
                var db = OpenChecked(Path);
                Durable = true;
                return db;
            }
            catch (Exception again) when (IsUnavailable(again))
            {
                return InMemory(again.Message);
            }
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            // Read-only, full, busy or missing folder: the file may be healthy, so it stays where it is.
            return InMemory(e.Message);
        }
    }

    /// <summary>The file is damaged or not ours: only then is it set aside.</summary>
    internal static bool IsDamage(Exception e) =>
        e is InvalidDataException || e is SqliteException { SqliteErrorCode: 11 or 26 }; // SQLITE_CORRUPT, SQLITE_NOTADB

    /// <summary>The file cannot be used now (permissions, space, I/O, locks): leave it alone.</summary>
    internal static bool IsUnavailable(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException && !IsDamage(e);

    /// <summary>
    /// A fresh in-memory store, seeded with the rows of <paramref name="from"/> (or of the file, opened read-only,
    /// when it can still be read), so queued events are still sent and listed this run.
    /// </summary>
    private SqliteConnection InMemory(string reason, SqliteConnection? from = null)
    {
        Durable = false;
        Log.Error($"analytics outbox: cannot queue events in {Path} ({reason}); events are kept in memory for this run " +
                  "and are lost if the game closes before they are sent");
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        CreateSchema(db);
        try
        {
            if (from is not null) CopyRows(from, db);
            else if (File.Exists(Path))
            {
                // immutable: a read-only folder cannot hold the shared-memory file a WAL reader would otherwise need.
                var uri = new Uri(System.IO.Path.GetFullPath(Path)).AbsoluteUri + "?immutable=1";
                using var file = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = uri,
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                }.ToString());
                file.Open();
                if (Scalar<long>(file, "PRAGMA application_id") == ApplicationId) CopyRows(file, db);
            }
        }
        catch (SqliteException e)
        {
            Log.Warning($"analytics outbox: the events already in {Path} could not be read ({e.Message}); they stay there for a later run");
        }
        return db;
    }

    private static void CopyRows(SqliteConnection from, SqliteConnection to)
    {
        var rows = new List<OutboxEvent>();
        using (var read = from.CreateCommand())
        {
            // A file of an older game lacks the newer columns: they read as their defaults.
            var have = new HashSet<string>(StringComparer.Ordinal);
            using (var info = from.CreateCommand())
            {
                info.CommandText = "PRAGMA table_info(outbox)";
                using var ir = info.ExecuteReader();
                while (ir.Read()) have.Add(ir.GetString(1));
            }
            string columns = string.Join(", ", Columns.Split(", ").Select(c => have.Contains(c) ? c : c switch
            {
                "destination" => $"'{Collector}' AS destination",
                _ => "NULL AS " + c,
            }));
            read.CommandText = "SELECT " + columns + " FROM outbox ORDER BY seq";
            using var r = read.ExecuteReader();
            while (r.Read()) rows.Add(ReadRow(r));
        }
        using var tx = to.BeginTransaction();
        using var cmd = to.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO outbox(" + Columns + ") VALUES ($seq, $id, $source, $name, $payload, $created, $attempts, $delivered, $dest, $parked, $error)";
        foreach (var e in rows)
        {
            cmd.Parameters.Clear();
            cmd.Parameters.AddWithValue("$seq", e.Seq);
            cmd.Parameters.AddWithValue("$id", e.EventId);
            cmd.Parameters.AddWithValue("$source", e.Source);
            cmd.Parameters.AddWithValue("$name", e.Name);
            cmd.Parameters.AddWithValue("$payload", e.Payload);
            cmd.Parameters.AddWithValue("$created", e.CreatedUtc);
            cmd.Parameters.AddWithValue("$attempts", e.Attempts);
            cmd.Parameters.AddWithValue("$delivered", (object?)e.DeliveredUtc ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$dest", e.Destination);
            cmd.Parameters.AddWithValue("$parked", (object?)e.ParkedUtc ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$error", (object?)e.LastError ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static SqliteConnection OpenChecked(string path)
    {
        var db = new SqliteConnection(SqliteConnectionStrings.ReadWriteFile(path, timeoutSeconds: 5));
        try
        {
            db.Open();
            long appId = Scalar<long>(db, "PRAGMA application_id");
            long tables = Scalar<long>(db, "SELECT count(*) FROM sqlite_master");
            if (appId != ApplicationId && (appId != 0 || tables != 0))
                throw new InvalidDataException("not an analytics outbox");
            // In the write-ahead log a commit is in the file once it returns, so a killed process keeps it without
            // waiting for the disk (only a crash of the machine could drop the last ones); any other journal waits.
            bool wal = string.Equals(Scalar<string>(db, "PRAGMA journal_mode=WAL"), "wal", StringComparison.OrdinalIgnoreCase);
            Exec(db, wal ? "PRAGMA synchronous=NORMAL" : "PRAGMA synchronous=FULL");
            if (appId != ApplicationId) Exec(db, $"PRAGMA application_id={ApplicationId}");
            CreateSchema(db);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void CreateSchema(SqliteConnection db)
    {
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
        // Files written before events were bound to a service or could be parked get the new columns.
        var columns = new HashSet<string>(StringComparer.Ordinal);
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "PRAGMA table_info(outbox)";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(1));
        }
        if (!columns.Contains("destination")) Exec(db, $"ALTER TABLE outbox ADD COLUMN destination TEXT NOT NULL DEFAULT '{Collector}'");
        if (!columns.Contains("parked_utc")) Exec(db, "ALTER TABLE outbox ADD COLUMN parked_utc INTEGER");
        if (!columns.Contains("last_error")) Exec(db, "ALTER TABLE outbox ADD COLUMN last_error TEXT");
    }

    /// <summary>
    /// The append statement of <paramref name="db"/>, compiled once and kept while the connection lasts: events
    /// come in bursts (a level's start reports several), and compiling the statement for each one cost more
    /// than writing the row.
    /// </summary>
    private SqliteCommand InsertCommand(SqliteConnection db)
    {
        if (_insert?.Connection == db) return _insert;
        _insert?.Dispose();
        _insert = db.CreateCommand();
        _insert.CommandText = "INSERT INTO outbox(event_id, source, name, payload, created_utc, destination) " +
                              "VALUES ($id, $source, $name, $payload, $created, $dest)";
        foreach (var p in new[] { "$id", "$source", "$name", "$payload", "$created", "$dest" }) _insert.Parameters.Add(new SqliteParameter { ParameterName = p });
        return _insert;
    }

    /// <summary>Stores one event (one committed write) bound for <paramref name="destination"/> and returns its event id.</summary>
    public string Append(string source, string name, string payload, string destination = Collector)
    {
        string id = Guid.NewGuid().ToString("N");
        long created = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Write(db =>
        {
            var cmd = InsertCommand(db);
            cmd.Parameters["$id"].Value = id;
            cmd.Parameters["$source"].Value = source;
            cmd.Parameters["$name"].Value = name;
            cmd.Parameters["$payload"].Value = payload;
            cmd.Parameters["$created"].Value = created;
            cmd.Parameters["$dest"].Value = destination;
            cmd.ExecuteNonQuery();
        });
        Appended?.Invoke();
        return id;
    }

    /// <summary>The oldest events still to send (neither delivered nor parked), at most <paramref name="limit"/>; all services when <paramref name="destination"/> is null.</summary>
    public List<OutboxEvent> Pending(int limit, string? destination = null) => destination is null
        ? Query("SELECT * FROM outbox WHERE delivered_utc IS NULL AND parked_utc IS NULL ORDER BY seq LIMIT $n", limit)
        : Query("SELECT * FROM outbox WHERE delivered_utc IS NULL AND parked_utc IS NULL AND destination = $dest ORDER BY seq LIMIT $n",
                limit, destination);

    /// <summary>The last <paramref name="count"/> events, in any state, oldest first.</summary>
    public List<OutboxEvent> Last(int count)
    {
        var rows = Query("SELECT * FROM outbox ORDER BY seq DESC LIMIT $n", count);
        rows.Reverse();
        return rows;
    }

    /// <summary>Events still to send.</summary>
    public long PendingCount => Count("delivered_utc IS NULL AND parked_utc IS NULL");

    /// <summary>Events a service refused for good.</summary>
    public long ParkedCount => Count("parked_utc IS NOT NULL");

    private long Count(string where)
    {
        lock (_gate) return Scalar<long>(_db, "SELECT count(*) FROM outbox WHERE " + where);
    }

    public void MarkDelivered(IEnumerable<long> seqs) =>
        Update("UPDATE outbox SET delivered_utc = $now, attempts = attempts + 1, last_error = NULL WHERE seq = $seq", seqs);

    /// <summary>A temporary failure: the rows stay queued and count one more attempt.</summary>
    public void MarkFailed(IEnumerable<long> seqs, string? error = null) =>
        Update("UPDATE outbox SET attempts = attempts + 1, last_error = $error WHERE seq = $seq", seqs, error);

    /// <summary>The service refused the rows for good: they are kept, but no longer sent.</summary>
    public void Park(IEnumerable<long> seqs, string reason) =>
        Update("UPDATE outbox SET parked_utc = $now, attempts = attempts + 1, last_error = $error WHERE seq = $seq", seqs, reason);

    private void Update(string sql, IEnumerable<long> seqs, string? error = null)
    {
        var list = seqs.ToList();
        Write(db =>
        {
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            var seq = cmd.Parameters.Add("$seq", SqliteType.Integer);
            cmd.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            cmd.Parameters.AddWithValue("$error", (object?)error ?? DBNull.Value);
            foreach (long s in list)
            {
                seq.Value = s;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        });
    }

    /// <summary>
    /// Runs one write; when the file refuses it (full disk, read-only, I/O error) the outbox moves into memory
    /// with every row still to send, says so once, and runs the write there, so the game never sees the failure.
    /// </summary>
    private void Write(Action<SqliteConnection> write)
    {
        lock (_gate)
        {
            try
            {
                write(_db);
                return;
            }
            catch (SqliteException e) when (Durable && !IsDamage(e))
            {
                MoveToMemory(e.Message);
            }
            write(_db);
        }
    }

    private void MoveToMemory(string reason)
    {
        _insert?.Dispose();
        _insert = null;
        var file = _db;
        _db = InMemory(reason, from: file);
        file.Dispose();
    }

    private List<OutboxEvent> Query(string sql, int n, string? destination = null)
    {
        lock (_gate) return QueryCore(sql, n, destination);
    }

    private List<OutboxEvent> QueryCore(string sql, int n, string? destination)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql.Replace("SELECT *", "SELECT " + Columns, StringComparison.Ordinal);
        cmd.Parameters.AddWithValue("$n", Math.Max(0, n));
        if (destination is not null) cmd.Parameters.AddWithValue("$dest", destination);
        using var r = cmd.ExecuteReader();
        var list = new List<OutboxEvent>();
        while (r.Read()) list.Add(ReadRow(r));
        return list;
    }

    private static OutboxEvent ReadRow(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetInt32(6),
            r.IsDBNull(7) ? null : r.GetInt64(7), r.GetString(8), r.IsDBNull(9) ? null : r.GetInt64(9),
            r.IsDBNull(10) ? null : r.GetString(10));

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
        lock (_gate)
        {
            _insert?.Dispose();
            _insert = null;
            _db.Dispose();
        }
    }
}
