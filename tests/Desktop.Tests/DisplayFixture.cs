using System.Diagnostics;
using System.Runtime.InteropServices;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY, or a private Xvfb started for this test run when xvfb is
/// installed. <see cref="Available"/> is false when there is neither, and the window tests are reported as
/// skipped (never as passed).
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Available = true;
            return;
        }
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null || !File.Exists("/usr/bin/xvfb-run") && !File.Exists("/usr/local/bin/xvfb-run"))
        {
            Reason = "no DISPLAY and no xvfb-run";
            _noXvfb = true;
            return;
        }
        // -displayfd: Xvfb picks a free display itself and prints its number. -noreset: without it the server
        // starts over whenever its last client leaves (a game window test closing its game), and a window opened
        // in that moment finds no display.
        var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1920x1200x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out int n))
        {
            _xvfb = p;
            // Keep reading what the server writes after its display number (its keymap compiler talks on it
            // whenever xdotool remaps a key): a full pipe would stall the whole server.
            _ = Task.Run(async () =>
            {
                try { while (await p.StandardOutput.ReadLineAsync() is not null) { } }
                catch (Exception e) when (e is InvalidOperationException or IOException or ObjectDisposedException) { }
            });
            // The native side (GLFW) reads the process environment, which Environment.SetEnvironmentVariable does not reach.
            setenv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            Available = true;
        }
        else
        {
            Stop(p);
        }
        if (!Available) Reason = "could not start Xvfb";
    }

    public bool Available { get; }

    private bool _noXvfb;

    /// <summary>
    /// True when a window can be opened; skips the calling test (it must be a SkippableFact or
    /// SkippableTheory to be reported as skipped) when this machine has neither a display nor xvfb. A display
    /// that should be there but could not be started is a failure, not a skip. Never returns false.
    /// </summary>
    public bool Require()
    {
        if (Available) return true;
        Skip.If(_noXvfb, "no display here and no xvfb to make one (.ci/run installs it): " + Reason);
        throw new InvalidOperationException($"window tests need a display: {Reason}");
    }

    public string Reason { get; private set; } = "";

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Asks Xvfb to quit (so it removes its lock file), and kills it if it does not.</summary>
    private static void Stop(Process p)
    {
        if (!p.HasExited)
        {
            kill(p.Id, 15);
            if (!p.WaitForExit(3000)) p.Kill();
        }
        p.Dispose();
    }

    public void Dispose()
    {
        if (_xvfb is not null) Stop(_xvfb);
    }
}

/// <summary>
/// Tests that touch process-wide state (World.Current, Screen, the one raylib window) run one at a time;
/// the display is started once for all of them.
/// </summary>
[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticCollection : ICollectionFixture<DisplayFixture>;
