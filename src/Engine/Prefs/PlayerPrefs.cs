using System.Globalization;
using Microsoft.Data.Sqlite;

namespace QuietFloors.Engine;

/// <summary>
/// The player preferences store: integers, floats and strings by key, kept in a SQLite file
/// (<c>prefs.db</c>, table <c>prefs(key, kind, value)</c>) in the data directory. Every set is one
/// committed write. Reading a key with a getter of another kind returns the default, as classic engine
/// stores do. Storage trouble is logged and never thrown into the game: a damaged or foreign file is
/// moved aside and the store starts empty; without an opened file the store lives in memory.
/// </summary>
public static class PlayerPrefs
{
    // What one game keeps here: each session has its own store (see Session), closed with the session.
    private sealed class PerSession : IDisposable
    {
        public readonly object Gate = new();
        public readonly Dictionary<string, Entry> Cache = new(StringComparer.Ordinal);
        public SqliteConnection? _connection;
        public SqliteCommand? _upsert;
        public SqliteCommand? _delete;
        public SqliteCommand? _deleteAll;
        public bool _memoryNoticeLogged;
        public readonly HashSet<string> Unsaved = new(StringComparer.Ordinal);
        public readonly HashSet<string> Pending = new(StringComparer.Ordinal);
        public int BatchDepth;
        public string? StorePath;

        public void Dispose()
        {
            lock (Gate)
            {
                _upsert?.Dispose();
                _delete?.Dispose();
                _deleteAll?.Dispose();
                _connection?.Dispose();
                _upsert = _delete = _deleteAll = null;
                _connection = null;
                StorePath = null;
            }
        }
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public const string FileName = "prefs.db";

    // Marks a file as ours ("QFLR"), so a foreign SQLite file that happens to sit there is not mistaken for it.
    private const long ApplicationId = 0x51464C52;

    private enum Kind { Int, Float, String }

    // A class, not a struct: the cache is then a dictionary of references, whose code the runtime has ready
    // instead of compiling a copy for this value type at the first start-up read.
    private sealed record Entry(Kind Kind, int Int, float Float, string? Text);

    private static object Gate => S.Gate;
    private static Dictionary<string, Entry> Cache => S.Cache;
    private static SqliteConnection? _connection { get => S._connection; set => S._connection = value; }
    private static SqliteCommand? _upsert { get => S._upsert; set => S._upsert = value; }
    private static SqliteCommand? _delete { get => S._delete; set => S._delete = value; }
    private static SqliteCommand? _deleteAll { get => S._deleteAll; set => S._deleteAll = value; }
    private static bool _memoryNoticeLogged { get => S._memoryNoticeLogged; set => S._memoryNoticeLogged = value; }

    // Keys whose last change the file refused; AllKeys stands for a refused DeleteAll.
    private static HashSet<string> Unsaved => S.Unsaved;
    private const string AllKeys = "(all keys)";

    // Keys changed inside a batch, written together when the outermost batch ends; per session, since games
    // on other threads batch their own wins.
    private static HashSet<string> Pending => S.Pending;
    private static int _batchDepth { get => S.BatchDepth; set => S.BatchDepth = value; }

    /// <summary>The file in use, or null while the store lives in memory (or is not open yet).</summary>
    public static string? StorePath { get => S.StorePath; private set => S.StorePath = value; }

    /// <summary>Opens (or creates) the store in <paramref name="dataDirectory"/>, closing any store open before.</summary>
    public static void Open(string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        lock (Gate)
        {
            CloseCore();
            string path;
            try
            {
                Directory.CreateDirectory(dataDirectory);
                path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"PlayerPrefs: cannot use data directory {dataDirectory} ({e.Message}); preferences are kept in memory for this run");
                OpenMemory();
                return;
            }

            var outcome = TryOpenFile(path, out string problem);
            if (outcome == OpenOutcome.Rejected)
            {
                if (!SetAside(path, problem)) { OpenMemory(); return; }
                outcome = TryOpenFile(path, out problem);
            }
            if (outcome != OpenOutcome.Ready)
            {
                // The file may be healthy but unwritable (read-only folder, full disk): play on with what it holds.
                OpenMemory();
                int kept = File.Exists(path) ? LoadReadOnly(path) : 0;
                Log.Error(kept > 0
                    ? $"PlayerPrefs: cannot save to {path} ({problem}); playing on with the {kept} stored values, but changes are lost at exit"
                    : $"PlayerPrefs: cannot open {path} ({problem}); preferences are kept in memory for this run");
                return;
            }
            StorePath = path;
        }
    }

    /// <summary>Closes the store. A later call without <see cref="Open"/> uses a fresh in-memory store.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            if (_connection is not null && Pending.Count > 0) Commit();
            CloseCore();
        }
    }

    /// <summary>
    /// Groups changes that belong together (a won level's coins and the level it moves on to): values read
    /// back at once, but reach the file together, in one transaction, when the outermost batch is disposed.
    /// A process killed inside a batch keeps none of its changes, rather than some of them.
    /// </summary>
    public static IDisposable Batch()
    {
        lock (Gate)
        {
            EnsureOpen();
            _batchDepth++;
        }
        return new BatchScope();
    }

    private sealed class BatchScope : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            lock (Gate)
            {
                if (_batchDepth > 0 && --_batchDepth > 0) return;
                if (_connection is not null && Pending.Count > 0) Commit();
            }
        }
    }

    /// <summary>Writes the batch's keys, and any the file refused earlier, in one transaction.</summary>
    private static void Commit()
    {
        var keys = new HashSet<string>(Unsaved, StringComparer.Ordinal);
        keys.UnionWith(Pending);
        Pending.Clear();
        bool hadUnsaved = Unsaved.Count > 0;
        if (SaveKeys(keys) is { } error)
        {
            if (!hadUnsaved)
                Log.Error($"PlayerPrefs: cannot save to {StorePath ?? "memory"} ({error}); the game goes on and saves again when it can");
            Unsaved.UnionWith(keys);
            return;
        }
        Unsaved.Clear();
        if (hadUnsaved) Log.Info($"PlayerPrefs: saving to {StorePath} again");
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        var e = Find(key);
        return e is { Kind: Kind.Int } ? e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        var e = Find(key);
        return e is { Kind: Kind.Float } ? e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        var e = Find(key);
        return e is { Kind: Kind.String } ? e.Text! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public static bool HasKey(string key) => Find(key) is not null;

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureOpen();
            Cache.Remove(key);
            Write(key, cmd => cmd.Parameters["$key"].Value = key, _delete!);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureOpen();
            Cache.Clear();
            Unsaved.Clear();
            Pending.Clear();
            Write(AllKeys, _ => { }, _deleteAll!);
        }
    }

    private static Entry? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureOpen();
            return Cache.TryGetValue(key, out var e) ? e : null;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureOpen();
            // The game keeps running on the new value even if the disk refuses it; the failure is logged.
            Cache[key] = entry;
            Write(key, _ => BindUpsert(key, entry), _upsert!);
        }
    }

    private static void BindUpsert(string key, Entry entry)
    {
        _upsert!.Parameters["$key"].Value = key;
        _upsert.Parameters["$kind"].Value = KindName(entry.Kind);
        _upsert.Parameters["$value"].Value = entry.Kind switch
        {
            Kind.Int => entry.Int,
            // SQLite keeps NaN as NULL; reading NULL back for a float gives NaN again.
            Kind.Float => float.IsNaN(entry.Float) ? DBNull.Value : (double)entry.Float,
            _ => entry.Text!,
        };
    }

    private static void Write(string key, Action<SqliteCommand> bind, SqliteCommand command)
    {
        if (_batchDepth > 0 && key != AllKeys)
        {
            Pending.Add(key);
            return;
        }
        try
        {
            bind(command);
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // Said once per spell of failures (a full disk fails every write); the unsaved keys are written again
            // with the next write that succeeds.
            if (Unsaved.Count == 0)
                Log.Error($"PlayerPrefs: cannot save to {StorePath ?? "memory"} ({e.Message}); the game goes on and saves again when it can");
            Unsaved.Add(key);
            return;
        }
        Unsaved.Remove(key);
        if (Unsaved.Count > 0) SaveUnsaved();
    }

    private static void SaveUnsaved()
    {
        // One transaction: a disk that has just found a little room need not hold a journal entry per key.
        if (SaveKeys(Unsaved) is not null) return; // still no room: the keys stay unsaved for the next try
        Unsaved.Clear();
        Log.Info($"PlayerPrefs: saving to {StorePath} again");
    }

    /// <summary>Writes each key's current value (or its removal) in one transaction; the error, or null when it held.</summary>
    private static string? SaveKeys(IEnumerable<string> keys)
    {
        var commands = new[] { _upsert!, _delete!, _deleteAll! };
        SqliteTransaction? tx = null;
        try
        {
            tx = _connection!.BeginTransaction();
            foreach (var c in commands) c.Transaction = tx;
            foreach (string key in keys)
            {
                if (key == AllKeys) _deleteAll!.ExecuteNonQuery();
                else if (Cache.TryGetValue(key, out var entry))
                {
                    BindUpsert(key, entry);
                    _upsert!.ExecuteNonQuery();
                }
                else
                {
                    _delete!.Parameters["$key"].Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
            return null;
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
        finally
        {
            foreach (var c in commands) c.Transaction = null;
            tx?.Dispose();
        }
    }

    /// <summary>Reads a store that cannot be opened for writing into the in-memory store; returns how many values it held.</summary>
    private static int LoadReadOnly(string path)
    {
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            // immutable: a read-only folder cannot hold the shared-memory file a WAL reader would otherwise need.
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = new Uri(path).AbsoluteUri + "?immutable=1",
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            };
            using var conn = new SqliteConnection(builder.ToString());
            conn.Open();
            if (Convert.ToInt64(Scalar(conn, "PRAGMA application_id"), CultureInfo.InvariantCulture) != ApplicationId || !HasOurTable(conn))
                return 0;
            LoadRows(conn, loaded);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or InvalidCastException or FormatException or OverflowException)
        {
            return 0;
        }
        foreach (var (k, v) in loaded)
        {
            Cache[k] = v;
            BindUpsert(k, v);
            _upsert!.ExecuteNonQuery();
        }
        return loaded.Count;
    }

    private static void EnsureOpen()
    {
        if (_connection is not null) return;
        if (!_memoryNoticeLogged)
        {
            _memoryNoticeLogged = true;
            Log.Info("PlayerPrefs: no store was opened; preferences are kept in memory and lost at exit");
        }
        OpenMemory();
    }

    private static void OpenMemory()
    {
        var conn = new SqliteConnection("Data Source=:memory:");
        conn.Open();
        Exec(conn, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)");
        Attach(conn);
        StorePath = null;
    }

    private enum OpenOutcome { Ready, Rejected, Unavailable }

    /// <summary>
    /// Opens the file and checks that it is a sound store of ours. Rejected means damaged or foreign (to be
    /// set aside); Unavailable means the file may be fine but cannot be used now (busy, no permission, disk
    /// error), so it must be left where it is.
    /// </summary>
    private static OpenOutcome TryOpenFile(string path, out string problem)
    {
        problem = "";
        // Not pooled: a pooled handle would keep the file open after Close.
        var conn = new SqliteConnection(SqliteConnectionStrings.ReadWriteFile(path, timeoutSeconds: 5));
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            conn.Open();
            string check = Convert.ToString(Scalar(conn, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok")
            {
                problem = $"damaged: integrity check says {check}";
                conn.Dispose();
                return OpenOutcome.Rejected;
            }
            long appId = Convert.ToInt64(Scalar(conn, "PRAGMA application_id"), CultureInfo.InvariantCulture);
            long objects = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture);
            if (appId == 0 && objects == 0)
            {
                Exec(conn, $"PRAGMA application_id = {ApplicationId}");
                Exec(conn, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)");
            }
            else if (appId != ApplicationId || !HasOurTable(conn))
            {
                problem = "foreign: not a QuietFloors preferences file";
                conn.Dispose();
                return OpenOutcome.Rejected;
            }
            Exec(conn, "PRAGMA journal_mode = WAL");
            Exec(conn, "PRAGMA synchronous = FULL");
            LoadRows(conn, loaded);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26) // SQLITE_CORRUPT, SQLITE_NOTADB
        {
            problem = $"damaged: {e.Message}";
            conn.Dispose();
            return OpenOutcome.Rejected;
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            conn.Dispose();
            return OpenOutcome.Unavailable;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or FormatException or OverflowException)
        {
            // Our marker and table names, but contents of the wrong types: edited or broken by hand.
            problem = $"damaged: {e.Message}";
            conn.Dispose();
            return OpenOutcome.Rejected;
        }

        Attach(conn);
        foreach (var (k, v) in loaded) Cache[k] = v;
        return OpenOutcome.Ready;
    }

    private static bool HasOurTable(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
        var names = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) names.Add(r.GetString(0));
        return names is ["key", "kind", "value"];
    }

    private static void LoadRows(SqliteConnection conn, Dictionary<string, Entry> into)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            string kind = r.IsDBNull(1) ? "" : r.GetString(1);
            object value = r.GetValue(2);
            Entry? e = (kind, value) switch
            {
                ("int", long l) when l is >= int.MinValue and <= int.MaxValue => new Entry(Kind.Int, (int)l, 0f, null),
                ("float", double d) => new Entry(Kind.Float, 0, (float)d, null),
                ("float", long l) => new Entry(Kind.Float, 0, l, null),
                ("float", DBNull) => new Entry(Kind.Float, 0, float.NaN, null),
                ("string", string s) => new Entry(Kind.String, 0, 0f, s),
                _ => null,
            };
            if (e is null)
            {
                Log.Warning($"PlayerPrefs: ignoring stored \"{key}\": kind \"{kind}\" does not fit its value");
                continue;
            }
            into[key] = e;
        }
    }

    private static bool SetAside(string path, string problem)
    {
        string reason = problem.StartsWith("foreign", StringComparison.Ordinal) ? "foreign" : "damaged";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.{reason}-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.{reason}-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            // The journal files belong to the old file; left behind, SQLite could replay them into the new one.
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PlayerPrefs: {path} is unusable ({problem}) and could not be moved aside ({e.Message}); preferences are kept in memory for this run");
            return false;
        }
        Log.Warning($"PlayerPrefs: {path} is unusable ({problem}); moved it aside to {target} and started with empty preferences");
        return true;
    }

    private static void Attach(SqliteConnection conn)
    {
        _connection = conn;
        _upsert = conn.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsert.Parameters.Add(new SqliteParameter("$key", SqliteType.Text));
        _upsert.Parameters.Add(new SqliteParameter("$kind", SqliteType.Text));
        _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _delete = conn.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _delete.Parameters.Add(new SqliteParameter("$key", SqliteType.Text));
        _deleteAll = conn.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
    }

    private static void CloseCore()
    {
        S.Dispose();
        Cache.Clear();
        Unsaved.Clear();
        Pending.Clear();
        _batchDepth = 0;
    }

    private static string KindName(Kind kind) => kind switch
    {
        Kind.Int => "int",
        Kind.Float => "float",
        _ => "string",
    };

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
