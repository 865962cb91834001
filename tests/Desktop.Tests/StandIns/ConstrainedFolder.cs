using System.Diagnostics;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// A scratch folder that the game cannot write to, or whose disk is full: a small tmpfs mounted for the test
/// (read-only, or filled to the last byte). Mounting needs root; without it a read-only folder falls back to
/// file permissions (which only hold for a user other than root), and a full disk cannot be made at all:
/// <see cref="Create"/> then answers null and the test says why it did not run.
/// </summary>
internal sealed class ConstrainedFolder : IDisposable
{
    private readonly string _mount;
    private readonly bool _mounted;

    /// <summary>The data directory to hand to the game, inside the constrained area.</summary>
    public string DataDir { get; }

    private ConstrainedFolder(string mount, bool mounted)
    {
        _mount = mount;
        _mounted = mounted;
        DataDir = Path.Combine(mount, "data");
    }

    /// <summary>
    /// Makes the folder; <paramref name="prepare"/> runs while it is still writable (to store a healthy record),
    /// then the folder becomes read-only or full.
    /// </summary>
    public static ConstrainedFolder? Create(bool full, Action<string>? prepare = null) =>
        Create(full ? Constraint.Full : Constraint.ReadOnly, prepare);

    public enum Constraint { ReadOnly, Full, FillsLater }

    /// <summary>With <see cref="Constraint.FillsLater"/> the folder stays writable until the test calls <see cref="Fill"/>.</summary>
    public static ConstrainedFolder? Create(Constraint constraint, Action<string>? prepare = null)
    {
        bool full = constraint != Constraint.ReadOnly;
        string mount = Directory.CreateTempSubdirectory("qf-constrained-").FullName;
        bool mounted = Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mount);
        var folder = new ConstrainedFolder(mount, mounted);
        Directory.CreateDirectory(folder.DataDir);
        prepare?.Invoke(folder.DataDir);
        if (mounted)
        {
            if (constraint == Constraint.Full) folder.Fill();
            else if (constraint == Constraint.FillsLater) { }
            else if (!Run("mount", "-o", "remount,ro", mount)) { folder.Dispose(); return null; }
            return folder;
        }
        if (full || Environment.UserName == "root" || OperatingSystem.IsWindows())
        {
            folder.Dispose();
            return null;
        }
        File.SetUnixFileMode(folder.DataDir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return folder;
    }

    public const string WhyNot = "needs root to mount a small tmpfs (or a user other than root for a read-only folder)";

    /// <summary>Fills the disk to the last byte.</summary>
    public void Fill()
    {
        try
        {
            using var f = new FileStream(Path.Combine(_mount, "filler"), FileMode.Create);
            var block = new byte[4096];
            while (true) f.Write(block);
        }
        catch (IOException) { } // no space left: the point
    }

    /// <summary>Frees the space that <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(Path.Combine(_mount, "filler"));

    private static bool Run(string file, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_mounted) Run("umount", "-l", _mount);
        else if (Directory.Exists(DataDir) && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(_mount, true); }
        catch (IOException) { }
    }
}
