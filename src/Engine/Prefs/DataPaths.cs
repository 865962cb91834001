namespace QuietFloors.Engine;

/// <summary>Where the game keeps its per-user files (preferences, analytics outbox, device id).</summary>
public static class DataPaths
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public string? _override;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static string? _override { get => S._override; set => S._override = value; }

    /// <summary>Set by <c>--data-dir</c>; null restores the platform default.</summary>
    public static string? Override
    {
        get => _override;
        set => _override = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The data directory, created on demand when it can be.</summary>
    public static string DataDirectory
    {
        get
        {
            string dir = _override ?? DefaultDirectory(
                OperatingSystem.IsWindows(),
                Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot be made (read-only parent): each store says for itself that it cannot save.
            }
            return dir;
        }
    }

    /// <summary>
    /// The platform default: %APPDATA%\QuietFloors on Windows, else $XDG_DATA_HOME/quietfloors, else
    /// ~/.local/share/quietfloors. A relative XDG_DATA_HOME is ignored, as the XDG rules ask.
    /// </summary>
    internal static string DefaultDirectory(bool windows, Func<string, string?> environment, string home, string appData)
    {
        if (windows)
        {
            string root = string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData;
            return Path.Combine(root, "QuietFloors");
        }
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "quietfloors");
        return Path.Combine(home, ".local", "share", "quietfloors");
    }
}
