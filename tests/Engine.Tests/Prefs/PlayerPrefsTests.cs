/*
 * Checks the preference store from two sides: through the static PlayerPrefs calls, and through a
 * separate SQLite connection that reads the file itself. The constructor enters a fresh Session
 * and attaches a log sink; each test then opens the store in a temporary directory of its own, and
 * Dispose undoes all of it. Rows shows only what has been committed, which is how the tests tell a
 * written value from one still held in memory. Several tests plant a damaged, foreign or unusable
 * file before Open and check what becomes of it and what is logged.
 */
using Microsoft.Data.Sqlite;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.Prefs;

/// <summary>
/// The session is entered for the whole process and PlayerPrefs is static, so these tests must not
/// run beside others that use the same state.
/// </summary>
[Collection("Static")]
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    // Each test keeps its store in a session of its own.
    private readonly Session _session = new();
    private readonly Session.Scope _scope;

    public PlayerPrefsTests()
    {
        _scope = _session.EnterForProcess();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // Undoes the constructor in reverse. The directory goes last, once the session is over, as
        // files of a store still open could block the deletion on some platforms.
        Log.RemoveSink(_log);
        _scope.Dispose();
        _session.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string DbPath => Path.Combine(_dir, PlayerPrefs.FileName);

    private SqliteConnection Second()
    {
        // With pooling off, disposing the connection really closes the file. A pooled handle would
        // linger and get in the way of moving or deleting it. Opening also creates a missing file,
        // which the foreign-file test relies on.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private List<(string Key, string Kind, object Value)> Rows()
    {
        using var c = Second();
        using var cmd = c.CreateCommand();
        // Sorted by key, so expected lists are alphabetical whatever the order of writing. SQLite
        // hands integers back as long and reals as double, hence 60L and 0.25d in the tests.
        cmd.CommandText = "SELECT key, kind, value FROM prefs ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, object)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetValue(2)));
        return rows;
    }

    private string[] SetAsideFiles(string reason) =>
        Directory.GetFiles(_dir, $"{PlayerPrefs.FileName}.{reason}-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();

    [Fact]
    public void Each_kind_reads_back_only_through_its_own_getter()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("i", 7);
        PlayerPrefs.SetFloat("f", 2.5f);
        PlayerPrefs.SetString("s", "hello");

        // (key, int getter, float getter, string getter) with defaults -1 / -1.5 / "d"
        var expected = new (string Key, int I, float F, string S)[]
        {
            ("i", 7, -1.5f, "d"),
            ("f", -1, 2.5f, "d"),
            ("s", -1, -1.5f, "hello"),
            ("missing", -1, -1.5f, "d"),
        };
        foreach (var (key, i, f, s) in expected)
        {
            // A getter of the wrong kind returns the default passed in, without converting or
            // throwing, while HasKey is true for a key of any kind.
            Assert.Equal(i, PlayerPrefs.GetInt(key, -1));
            Assert.Equal(f, PlayerPrefs.GetFloat(key, -1.5f));
            Assert.Equal(s, PlayerPrefs.GetString(key, "d"));
            Assert.Equal(key != "missing", PlayerPrefs.HasKey(key));
        }
        Assert.Equal(0, PlayerPrefs.GetInt("missing"));
        Assert.Equal("", PlayerPrefs.GetString("missing"));

        // Writing another kind under a key replaces the old one.
        PlayerPrefs.SetString("i", "now text");
        Assert.Equal(-1, PlayerPrefs.GetInt("i", -1));
        Assert.Equal("now text", PlayerPrefs.GetString("i"));
    }

    [Fact]
    public void Every_set_is_committed_to_the_file_at_once()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("coin", 60);
        // Read through the second connection while the store is still open, so the value must be
        // committed already. The cast to object gives the tuple the type that Rows returns.
        Assert.Equal([("coin", "int", (object)60L)], Rows());

        PlayerPrefs.SetInt("coin", 660);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("name", "x");
        // 0.25 has an exact binary form, so the float and the double read back compare equal.
        Assert.Equal([("coin", "int", (object)660L), ("name", "string", "x"), ("volume", "float", 0.25d)], Rows());

        PlayerPrefs.DeleteKey("name");
        Assert.Equal(["coin", "volume"], Rows().Select(r => r.Key));
        PlayerPrefs.DeleteAll();
        Assert.Empty(Rows());
        Assert.False(PlayerPrefs.HasKey("coin"));
    }

    [Fact]
    public void A_batch_reaches_the_file_whole_when_it_ends_and_reads_back_at_once()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("coin", 5);
        using (PlayerPrefs.Batch())
        {
            PlayerPrefs.SetInt("coin", 65);
            // Ending the inner batch must not write anything: the rows read below still show only
            // the old coin value.
            using (PlayerPrefs.Batch()) PlayerPrefs.SetString("note", "won");
            // The key was never set; deleting it must not upset the rest of the batch.
            PlayerPrefs.DeleteKey("gone");
            PlayerPrefs.SetInt("currentLevel", 2);
            // Getters see pending values at once, though the file does not hold them yet.
            Assert.Equal(65, PlayerPrefs.GetInt("coin"));
            Assert.Equal("won", PlayerPrefs.GetString("note"));
            // Until the outermost batch ends the file holds the record as it was before.
            Assert.Equal([("coin", "int", (object)5L)], Rows());
        }
        Assert.Equal([("coin", "int", (object)65L), ("currentLevel", "int", 2L), ("note", "string", "won")], Rows());

        PlayerPrefs.SetInt("coin", 70); // after the batch, every set is written at once again
        Assert.Contains(("coin", "int", (object)70L), Rows());
    }

    [Fact]
    public void A_batch_in_one_game_holds_back_no_write_of_another()
    {
        PlayerPrefs.Open(_dir);
        // Lies beside _dir and not inside it, so Dispose does not remove it and the finally block
        // has to.
        string otherDir = _dir + "-other";
        using var other = new Session();
        try
        {
            using (PlayerPrefs.Batch())
            {
                PlayerPrefs.SetInt("coin", 65);
                // Another game, on another thread, saves while this one's batch is open: its write is its own.
                var thread = new Thread(() =>
                {
                    // On this thread the static PlayerPrefs calls now act on the other session,
                    // while the test's own thread keeps its session and its open batch.
                    using var entered = other.Enter();
                    PlayerPrefs.Open(otherDir);
                    PlayerPrefs.SetInt("skin", 3);
                    // Closed here because the directory is deleted in the finally block, before
                    // the other session is disposed.
                    PlayerPrefs.Close();
                });
                thread.Start();
                thread.Join();
                // The other game's save has finished, yet this game's coin is still held back:
                // neither write carried the other along.
                Assert.Empty(Rows());
            }
            Assert.Equal([("coin", "int", (object)65L)], Rows());
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder
            { DataSource = Path.Combine(otherDir, PlayerPrefs.FileName), Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM prefs";
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            Assert.Equal(("skin", 3L), (r.GetString(0), r.GetInt64(1)));
            Assert.False(r.Read());
        }
        finally
        {
            if (Directory.Exists(otherDir)) Directory.Delete(otherDir, recursive: true);
        }
    }

    [Fact]
    public void Values_survive_a_restart_exactly()
    {
        // Quotes and SQL text would break a statement built by joining strings; the non-ASCII
        // letters and the embedded null character would expose a lossy encoding or a cut at the
        // null.
        string tricky = "'); DROP TABLE prefs; -- \"引号\" \u0000 end";
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("min", int.MinValue);
        PlayerPrefs.SetInt("max", int.MaxValue);
        PlayerPrefs.SetFloat("tenth", 0.1f);
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetFloat("inf", float.NegativeInfinity);
        PlayerPrefs.SetString("tricky", tricky);
        PlayerPrefs.SetString("", "empty key");
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        // Closing and opening again makes the getters answer from the file and not from values
        // left in memory.
        PlayerPrefs.Close();

        PlayerPrefs.Open(_dir);
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("min"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("max"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("tenth"));
        // The default is 1, so a NaN lost on the way would read as 1 and fail.
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan", 1f)));
        Assert.Equal(float.NegativeInfinity, PlayerPrefs.GetFloat("inf"));
        Assert.Equal(tricky, PlayerPrefs.GetString("tricky"));
        Assert.Equal("empty key", PlayerPrefs.GetString(""));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(DbPath, PlayerPrefs.StorePath);
        // Odd values and a plain reopening are normal use and must log nothing above or below
        // Info.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(_dir);
        // A fixed pattern that lacks the SQLite header. The cast keeps the low byte, so i = 7
        // gives 270 and is stored as 14. Being repeatable, it can be compared byte for byte
        // afterwards.
        var garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray();
        File.WriteAllBytes(DbPath, garbage);

        PlayerPrefs.Open(_dir);

        Assert.False(PlayerPrefs.HasKey("coin"));
        var aside = Assert.Single(SetAsideFiles("damaged"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        // The warning has to name both paths, the store's and the one the old file was moved to,
        // so that a user can find the old data.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(DbPath) && l.Message.Contains(aside));

        // The fresh file works and keeps its data.
        PlayerPrefs.SetInt("coin", 5);
        PlayerPrefs.Close();
        PlayerPrefs.Open(_dir);
        Assert.Equal(5, PlayerPrefs.GetInt("coin"));
    }

    [Theory]
    [InlineData("CREATE TABLE users (id INTEGER)")]                        // someone else's database
    [InlineData("CREATE TABLE prefs (key TEXT, value TEXT)")]              // a store of another shape
    public void A_foreign_sqlite_file_is_set_aside_untouched(string schema)
    {
        Directory.CreateDirectory(_dir);
        // Creates a valid database under the store's own name, and closes it before Open looks at
        // it.
        using (var c = Second())
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = schema;
            cmd.ExecuteNonQuery();
        }

        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("coin", 1);

        var aside = Assert.Single(SetAsideFiles("foreign"));
        using (var c = new SqliteConnection($"Data Source={aside};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT sql FROM sqlite_master";
            // SQLite keeps the text of the CREATE statement, so the first row matching it shows
            // the old table is still as it was made.
            Assert.Equal(schema, cmd.ExecuteScalar());
        }
        Assert.Equal([("coin", "int", (object)1L)], Rows());
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("foreign"));
    }

    [Fact]
    public void Rows_whose_value_does_not_fit_their_kind_read_as_absent()
    {
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("good", 3);
        PlayerPrefs.Close();
        using (var c = Second())
        {
            using var cmd = c.CreateCommand();
            // Three kinds of bad row: a number above int.MaxValue (2147483647), text under an int
            // kind, and a kind the store does not know. The store is closed while they are
            // written, so the next Open meets them.
            cmd.CommandText = "INSERT INTO prefs VALUES ('big', 'int', 9999999999), ('word', 'int', 'abc'), ('odd', 'blob', 1)";
            cmd.ExecuteNonQuery();
        }

        PlayerPrefs.Open(_dir);
        Assert.Equal(3, PlayerPrefs.GetInt("good"));
        Assert.Equal(-1, PlayerPrefs.GetInt("big", -1));
        Assert.Equal(-1, PlayerPrefs.GetInt("word", -1));
        Assert.False(PlayerPrefs.HasKey("odd"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"word\""));
        // Bad rows cost only themselves: the good key still reads, and the file is not set aside
        // as damaged.
        Assert.Empty(SetAsideFiles("damaged"));
    }

    [Fact]
    public void A_store_file_that_cannot_be_opened_is_left_in_place_and_memory_is_used()
    {
        Directory.CreateDirectory(DbPath); // a folder where the file should be

        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("coin", 4);

        Assert.Equal(4, PlayerPrefs.GetInt("coin"));
        // A null path tells callers that nothing is being saved to disk, though sets and gets go
        // on working.
        Assert.Null(PlayerPrefs.StorePath);
        Assert.True(Directory.Exists(DbPath));
        // Failing to open is treated differently from damage: nothing is renamed, and the log
        // entry is an Error and not a Warning.
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.damaged-*"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(DbPath));
    }

    [Fact]
    public void Without_an_opened_store_preferences_live_in_memory_and_say_so_once()
    {
        // No Open comes first; this first use falls back to memory and logs the notice.
        PlayerPrefs.SetInt("coin", 9);
        PlayerPrefs.SetString("s", "t");
        Assert.Equal(9, PlayerPrefs.GetInt("coin"));
        Assert.Null(PlayerPrefs.StorePath);
        Assert.Single(_log.Lines, l => l.Message.Contains("in memory"));

        PlayerPrefs.Close();
        Assert.False(PlayerPrefs.HasKey("coin")); // a closed store does not keep serving old values
        // Still one notice after two sets, a get and a use after Close, so it is not repeated per
        // call.
        Assert.Single(_log.Lines, l => l.Message.Contains("in memory"));
    }
}
