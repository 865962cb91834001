using System.Diagnostics;
using System.Runtime.InteropServices;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY, or a private Xvfb started for this test run when xvfb is
/// installed. <see cref="Available"/> is false (and the tests skip) when there is neither.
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
            return;
        }
        for (int n = 90 + Environment.ProcessId % 50; n < 200 && _xvfb is null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(100);
            if (p.HasExited) continue;
            _xvfb = p;
            // The native side (GLFW) reads the process environment, which Environment.SetEnvironmentVariable does not reach.
            setenv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            Available = true;
        }
        if (!Available) Reason = "could not start Xvfb";
    }

    public bool Available { get; }

    public string Reason { get; } = "";

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(2000);
        }
        _xvfb?.Dispose();
    }
}

/// <summary>
/// Tests that touch process-wide state (World.Current, Screen, the one raylib window) run one at a time;
/// the display is started once for all of them.
/// </summary>
[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticCollection : ICollectionFixture<DisplayFixture>;
