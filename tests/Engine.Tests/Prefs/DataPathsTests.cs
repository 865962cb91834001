/*
 * Checks where the game's data directory lies. DefaultDirectory takes the platform, the
 * environment lookup and the base folders as arguments, so both platforms' rules are tested
 * without touching the real environment. DataDirectory, by contrast, reads the static Override,
 * which its test must put back.
 */
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.Prefs;

[Collection("Static")]
public class DataPathsTests
{
    [Theory]
    [InlineData(false, "/xdg", "/xdg/quietfloors")]
    [InlineData(false, "", "/home/p/.local/share/quietfloors")]
    [InlineData(false, null, "/home/p/.local/share/quietfloors")]
    [InlineData(false, "relative/dir", "/home/p/.local/share/quietfloors")] // relative XDG paths are invalid
    public void Default_directory_follows_the_xdg_rules(bool windows, string? xdg, string expected)
    {
        string dir = DataPaths.DefaultDirectory(windows, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p", "/unused");
        Assert.Equal(expected, dir);
    }

    [Fact]
    public void Windows_uses_app_data()
    {
        // The lookup answers "/xdg" for every variable, so the result shows that the Windows
        // branch ignores it.
        string dir = DataPaths.DefaultDirectory(true, _ => "/xdg", "/home/p", "/appdata");
        Assert.Equal(Path.Combine("/appdata", "QuietFloors"), dir);
    }

    [Fact]
    public void Override_wins_and_is_created_on_demand()
    {
        string dir = Path.Combine(Path.GetTempPath(), "qf-data-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            DataPaths.Override = dir;
            Assert.False(Directory.Exists(dir));
            // Reading the property is what creates the directory, missing parent included; setting
            // Override alone did not.
            Assert.Equal(dir, DataPaths.DataDirectory);
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            DataPaths.Override = null;
            // Removes the unique parent folder, not just "nested" inside it.
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }
}
