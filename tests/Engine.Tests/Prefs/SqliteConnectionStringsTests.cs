/*
 * Checks that ReadWriteFile escapes a path so that Microsoft's builder parses it back to the
 * settings it was meant to carry, and that PlayerPrefs keeps a value in a folder with such a name.
 * The theory compares strings only and creates no file, while the fact opens a real store under
 * the temp folder.
 */
using Microsoft.Data.Sqlite;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.Prefs;

/// <summary>The hand-written connection string says what the builder would, whatever the data folder is called.</summary>
[Collection("Static")]
public sealed class SqliteConnectionStringsTests
{
    public static TheoryData<string> Folders() => new()
    {
        "plain",
        "with space",
        "semi;colon=equals",
        "double\"quote\"\"twice",
        "single'quote",
        " leading and trailing ",
        "存档 データ",
        "back\\slash",
        "{braces}",
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_string_reads_back_as_the_builder_would_write_it(string folder)
    {
        string path = Path.Combine(Path.GetTempPath(), folder, "prefs.db");
        var read = new SqliteConnectionStringBuilder(SqliteConnectionStrings.ReadWriteFile(path, timeoutSeconds: 5));
        // The builder's own text is parsed again too, so both sides are compared after the same
        // reading.
        var built = new SqliteConnectionStringBuilder(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        Assert.Equal((built.DataSource, built.Mode, built.Pooling, built.DefaultTimeout, built.Cache),
                     (read.DataSource, read.Mode, read.Pooling, read.DefaultTimeout, read.Cache));
        // Guards against both sides altering the path alike, such as by trimming its spaces.
        Assert.Equal(path, read.DataSource);
    }

    [Fact]
    public void The_player_record_opens_and_keeps_values_in_a_folder_with_quotes_and_separators()
    {
        string dir = Path.Combine(Path.GetTempPath(), "qf-prefs \"x\";y='z'=" + Guid.NewGuid().ToString("N"));
        using var session = new Session();
        using (session.EnterForProcess())
        {
            try
            {
                PlayerPrefs.Open(dir);
                Assert.Equal(Path.Combine(dir, PlayerPrefs.FileName), PlayerPrefs.StorePath);
                PlayerPrefs.SetInt("coins", 42);
                // Closing first means the 42 read below has to survive a close and reopen.
                PlayerPrefs.Close();
                PlayerPrefs.Open(dir);
                Assert.Equal(42, PlayerPrefs.GetInt("coins"));
            }
            finally
            {
                // Close comes before the delete because an open database file can block removal of
                // its folder.
                PlayerPrefs.Close();
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
