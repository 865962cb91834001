using System.Globalization;
using System.Runtime;
using System.Text;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// Keeps a list of the methods a start of the game compiled (the runtime's multi-core JIT profile) in the data
/// directory; at the next start the runtime compiles them again on a spare core, ahead of the game thread that
/// would otherwise wait for each one. A missing or stale profile only makes that start as slow as the first.
/// </summary>
/// <remarks>
/// The runtime trusts the profile's contents (a damaged assembly name in it ends the process), so the profile is
/// written here, at the end of a run, with a seal beside it (its length and hash); a profile whose seal does not
/// match (a run killed while writing it, a damaged disk) is deleted rather than read.
/// </remarks>
internal static class StartProfile
{
    private static string? _path;

    /// <summary>One profile per way of starting: a headless run compiles other methods than a window does.</summary>
    internal static string FileName(DesktopOptions options) => options.Headless ? "start-headless.jitprofile" : "start-window.jitprofile";

    internal static string SealPath(string profile) => profile + ".seal";

    /// <summary>Replays the last run's profile, if it is sound, and records this run's.</summary>
    public static void Begin(DesktopOptions options)
    {
        // The editor leaves nothing in the data directory until a level is saved.
        if (options.Editor || _path is not null) return;
        try
        {
            string directory = options.DataDir is { } asked ? Path.GetFullPath(asked) : DataPaths.DataDirectory;
            string path = Path.Combine(directory, FileName(options));
            if (File.Exists(path) && !Sound(path))
            {
                File.Delete(path);
                File.Delete(SealPath(path));
            }
            ProfileOptimization.SetProfileRoot(directory);
            ProfileOptimization.StartProfile(FileName(options));
            _path = path;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            // A data directory that cannot hold it: this start and the next compile as they go.
        }
    }

    /// <summary>Writes this run's profile and its seal.</summary>
    public static void End()
    {
        if (_path is not { } path) return;
        _path = null;
        try
        {
            ProfileOptimization.StartProfile(null); // stops recording and writes the profile now
            if (!File.Exists(path)) return;
            string seal = SealPath(path);
            File.WriteAllBytes(seal + ".tmp", Encoding.UTF8.GetBytes(Seal(File.ReadAllBytes(path))));
            File.Move(seal + ".tmp", seal, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a seal the next start deletes the profile and records a new one.
        }
    }

    internal static bool Sound(string path)
    {
        try
        {
            string seal = SealPath(path);
            // Bytes, not text: the first text reader costs the start more than the whole check.
            return File.Exists(seal) && File.ReadAllBytes(seal).AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(Seal(File.ReadAllBytes(path))));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The length and the 64-bit FNV-1a hash of the profile's bytes.</summary>
    internal static string Seal(ReadOnlySpan<byte> bytes)
    {
        ulong hash = 14695981039346656037UL;
        foreach (byte b in bytes) hash = (hash ^ b) * 1099511628211UL;
        // Concatenated, not interpolated: the interpolation's generic formatting is compiled at its first use.
        return bytes.Length.ToString(CultureInfo.InvariantCulture) + " " + hash.ToString("x16", CultureInfo.InvariantCulture);
    }
}
