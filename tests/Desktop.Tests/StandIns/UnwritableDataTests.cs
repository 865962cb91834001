/*
 * Runs the outbox, the player record and the whole launcher against folders that refuse writes,
 * either from the start or from the moment a test fills them. The constructor adds a memory sink
 * to the static log, and Said counts the messages in it that carry both a phrase and a path, which
 * is how "says so once" is checked. ConstrainedFolder supplies the folder, filled first by a
 * callback where a test needs stored data, and a test is skipped where it returns null. The last
 * theory needs no folder and only sorts SQLite error codes.
 */
using Microsoft.Data.Sqlite;
using QuietFloors.Desktop;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

/// <summary>A read-only data directory or a full disk: the game starts and plays, says once that it cannot save, and moves no healthy file.</summary>
[Collection("Static")]
public sealed class UnwritableDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with an empty sink of
    /// its own.
    /// </summary>
    private readonly MemoryLogSink _log = new();

    public UnwritableDataTests() => Log.AddSink(_log);

    public void Dispose()
    {
        // The log is static, so a sink left on it would go on collecting messages from later
        // tests.
        Log.RemoveSink(_log);
        // Pooled SQLite connections can keep a database file open after its owner has closed it.
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Both fragments must stand in the same message, so a complaint about another file is not
    /// counted.
    /// </summary>
    private int Said(string fragment, string path) =>
        _log.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal) && l.Message.Contains(path, StringComparison.Ordinal));

    /// <summary>
    /// Stores n events named kept0 up to kept(n-1), and closes the outbox on return so that a test
    /// opens the file anew.
    /// </summary>
    private static void StoreEvents(string dir, int n)
    {
        using var outbox = new Outbox(dir);
        for (int i = 0; i < n; i++) outbox.Append("event", "kept" + i, "{}");
    }

    [SkippableTheory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_outbox_queues_in_memory_and_leaves_the_file_alone(bool full, bool healthyFile)
    {
        using var folder = ConstrainedFolder.Create(full, healthyFile ? dir => StoreEvents(dir, 3) : null);
        Skip.If(folder is null, ConstrainedFolder.WhyNot);
        string file = Path.Combine(folder.DataDir, Outbox.FileName);
        // Read before the outbox opens, so the comparison at the end covers opening, appending and
        // closing.
        byte[]? before = healthyFile ? File.ReadAllBytes(file) : null;

        using (var outbox = new Outbox(folder.DataDir))
        {
            for (int i = 0; i < 20; i++) outbox.Append("event", "new" + i, "{}");
            Assert.False(outbox.Durable);
            Assert.Equal((healthyFile ? 3 : 0) + 20, outbox.PendingCount); // the stored events are still sent this run
            // The limit of 100 is above the 23 events at most, so this is the whole queue, and its
            // first entry shows that stored events go before new ones.
            var sent = outbox.Pending(100).Select(e => e.Name).ToList();
            Assert.Equal(healthyFile ? "kept0" : "new0", sent[0]);
        }
        // Checked after the outbox is disposed, so a second message on closing would be counted
        // too.
        Assert.Equal(1, Said("cannot queue events", file));
        Assert.Empty(Directory.GetFiles(folder.DataDir, Outbox.FileName + ".damaged-*"));
        Assert.Equal(healthyFile, File.Exists(file));
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(file));
    }

    [SkippableFact]
    public void A_disk_that_fills_while_playing_keeps_every_event_queued_and_says_so_once()
    {
        using var folder = ConstrainedFolder.Create(ConstrainedFolder.Constraint.FillsLater, dir => StoreEvents(dir, 5));
        Skip.If(folder is null, ConstrainedFolder.WhyNot);

        using var outbox = new Outbox(folder.DataDir);
        Assert.True(outbox.Durable);
        folder.Fill();
        for (int i = 0; i < 300; i++) outbox.Append("event", "late" + i, new string('x', 200));
        // Delivery is marked while the disk is full: the two oldest events must leave the queue, 5
        // + 300 - 2 = 303, although the outbox is no longer durable.
        outbox.MarkDelivered(outbox.Pending(2).Select(e => e.Seq));

        Assert.False(outbox.Durable);
        Assert.Equal(5 + 300 - 2, outbox.PendingCount);
        Assert.Equal(1, Said("cannot queue events", outbox.Path));
        Assert.Empty(Directory.GetFiles(folder.DataDir, Outbox.FileName + ".damaged-*"));
    }

    [SkippableFact]
    public void The_player_record_says_once_that_it_cannot_save_and_saves_again_when_the_disk_has_room()
    {
        using var folder = ConstrainedFolder.Create(ConstrainedFolder.Constraint.FillsLater);
        Skip.If(folder is null, ConstrainedFolder.WhyNot);
        string file = Path.Combine(folder.DataDir, PlayerPrefs.FileName);
        try
        {
            PlayerPrefs.Open(folder.DataDir);
            PlayerPrefs.SetInt("currentLevel", 4);
            folder.Fill();
            // 200 notes of 500 characters make 100,000 characters to store, and many separate
            // writes that must still give one message.
            for (int i = 0; i < 200; i++) PlayerPrefs.SetString("note" + i, new string('n', 500));
            PlayerPrefs.SetInt("coin", 660);
            Assert.Equal(660, PlayerPrefs.GetInt("coin")); // the game plays on with the new value
            Assert.Equal(1, Said("cannot save", file));

            folder.Free();
            // Only the level is set after room is back. The coins and note199 were set while the
            // disk was full, so finding them after reopening shows that this save carried the
            // earlier values along.
            PlayerPrefs.SetInt("currentLevel", 5);
            PlayerPrefs.Close();
            PlayerPrefs.Open(folder.DataDir);
            Assert.Equal((5, 660), (PlayerPrefs.GetInt("currentLevel"), PlayerPrefs.GetInt("coin")));
            Assert.Equal(new string('n', 500), PlayerPrefs.GetString("note199"));
        }
        finally
        {
            // The record is static, so it is closed even when an assertion fails and the next test
            // can open its own.
            PlayerPrefs.Close();
        }
    }

    [SkippableFact]
    public void The_game_starts_and_plays_from_a_read_only_data_directory_with_its_stored_level()
    {
        using var folder = ConstrainedFolder.Create(full: false, prepare: dir =>
        {
            var first = new DesktopOptions { Headless = true, Level = 7, Frames = 3, DataDir = dir };
            Assert.Equal(0, Launcher.Run(first, TextWriter.Null, TextWriter.Null));
            // Drops connections opened while the folder could still be written, so the run under
            // test has to open the files itself.
            SqliteConnection.ClearAllPools();
        });
        Skip.If(folder is null, ConstrainedFolder.WhyNot);
        // Forgets what the preparing run logged, so the counts below belong to the second run.
        _log.Clear();

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // No level is given here, so the 7 in the output can only come from the stored record.
        var options = new DesktopOptions { Headless = true, Frames = 60, DataDir = folder.DataDir };
        Assert.Equal(0, Launcher.Run(options, stdout, stderr));

        Assert.Contains("ran level 7 for 60 frames", stdout.ToString()); // the stored record was read, not lost
        Assert.Equal(1, Said("cannot save", Path.Combine(folder.DataDir, PlayerPrefs.FileName)));
        Assert.Equal(1, Said("cannot queue events", Path.Combine(folder.DataDir, Outbox.FileName)));
        Assert.DoesNotContain("Exception", stderr.ToString());
    }

    [Theory]
    [InlineData(11, true)]  // SQLITE_CORRUPT
    [InlineData(26, true)]  // SQLITE_NOTADB
    [InlineData(8, false)]  // SQLITE_READONLY
    [InlineData(13, false)] // SQLITE_FULL
    [InlineData(14, false)] // SQLITE_CANTOPEN
    [InlineData(10, false)] // SQLITE_IOERR
    [InlineData(5, false)]  // SQLITE_BUSY
    public void Only_damage_sets_a_file_aside(int sqliteCode, bool damage)
    {
        var e = new SqliteException("x", sqliteCode);
        Assert.Equal(damage, Outbox.IsDamage(e));
        Assert.Equal(!damage, Outbox.IsUnavailable(e));
    }
}

