namespace QuietFloors.Engine;

/// <summary>
/// The connection string of a game's SQLite file, written out directly: the connection-string builder compiles
/// a regular expression to quote its values, which cost the start-up more than opening the file.
/// </summary>
public static class SqliteConnectionStrings
{
    /// <summary>A file opened for reading and writing (made when missing), not pooled, waiting <paramref name="timeoutSeconds"/> for a lock.</summary>
    public static string ReadWriteFile(string path, int timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(path);
        return $"Data Source={Quote(path)};Mode=ReadWriteCreate;Pooling=False;Default Timeout={timeoutSeconds}";
    }

    // Inside double quotes any character stands for itself; a double quote is doubled.
    private static string Quote(string value) => "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
