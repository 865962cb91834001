using System.Diagnostics;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// A stand-in Xbox 360 pad at the kernel's interface, for a game window started with <see cref="Environment"/>:
/// the small library Xdo/FakePad/fakepad.c (built here with the C compiler, loaded into the game with LD_PRELOAD)
/// answers the game's GLFW as the kernel would for /dev/input/event0, and the events are the kernel's own
/// input_event records, written into a pipe. There is no /dev/uinput on a test machine, so this is as close to a
/// plugged-in pad as it gets: raylib, GLFW's device reading and its pad mapping all run as with a real one.
/// </summary>
public sealed class EvdevPad : IDisposable
{
    private const ushort EvSyn = 0, EvKey = 1, EvAbs = 3;

    /// <summary>The kernel's codes for the pad's buttons and axes (linux/input-event-codes.h).</summary>
    public const ushort BtnA = 0x130, BtnB = 0x131, BtnStart = 0x13b, AbsX = 0x00, AbsY = 0x01, AbsHat0X = 0x10, AbsHat0Y = 0x11;

    private readonly string _dir;
    private FileStream? _pipe;

    private EvdevPad(string dir, string library)
    {
        _dir = dir;
        Environment = new Dictionary<string, string>
        {
            ["LD_PRELOAD"] = library,
            ["QF_FAKE_INPUT_DIR"] = Path.Combine(dir, "input"),
        };
    }

    /// <summary>What the game's process needs to find the pad (for <see cref="PlayerWindow.Setup"/>).</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    /// <summary>Builds the stand-in device; skips the test where there is no C compiler or no Linux.</summary>
    public static EvdevPad Create()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the stand-in pad speaks the Linux input interface");
        var cc = new[] { "cc", "gcc", "clang" }.Select(Which).FirstOrDefault(p => p is not null);
        Skip.If(cc is null, "the stand-in pad is built with a C compiler (apt-get install gcc libc6-dev; .ci/run does it)");
        var dir = Directory.CreateTempSubdirectory("quietfloors-pad-").FullName;
        var library = Path.Combine(dir, "fakepad.so");
        var source = Path.Combine(AppContext.BaseDirectory, "Xdo", "FakePad", "fakepad.c");
        Run(cc!, "-shared", "-fPIC", "-O1", "-o", library, source, "-ldl");
        Directory.CreateDirectory(Path.Combine(dir, "input"));
        Run("mkfifo", Path.Combine(dir, "input", "event0"));
        return new EvdevPad(dir, library);
    }

    /// <summary>
    /// Holds a button for <paramref name="ms"/> milliseconds and keeps off it as long (a thumb's press, longer than
    /// a frame: GLFW samples the pad once a frame, so a release and the next press within one would be lost, as
    /// they would be with a real pad).
    /// </summary>
    public void Press(ushort button, int ms = 150)
    {
        Send(EvKey, button, 1);
        Thread.Sleep(ms);
        Send(EvKey, button, 0);
        Thread.Sleep(ms);
    }

    /// <summary>The d-pad (a hat to the kernel): x -1 left, 1 right; y -1 up, 1 down; held <paramref name="ms"/> milliseconds.</summary>
    public void DPad(int x, int y, int ms = 150)
    {
        ushort hat = x != 0 ? AbsHat0X : AbsHat0Y;
        Send(EvAbs, hat, x != 0 ? x : y);
        Thread.Sleep(ms);
        Send(EvAbs, hat, 0);
        Thread.Sleep(ms);
    }

    /// <summary>Tilts the left stick (x right, y down, -1..1) and leaves it there.</summary>
    public void Stick(float x, float y)
    {
        static int Raw(float v) => (int)Math.Round(Math.Clamp(v, -1f, 1f) * (v < 0 ? 32768 : 32767));
        Write([(EvAbs, AbsX, Raw(x)), (EvAbs, AbsY, Raw(y)), (EvSyn, 0, 0)]);
    }

    private void Send(ushort type, ushort code, int value) => Write([(type, code, value), (EvSyn, 0, 0)]);

    /// <summary>Writes input_event records (time, type, code, value: 24 bytes on 64-bit Linux), then a report.</summary>
    private void Write((ushort Type, ushort Code, int Value)[] events)
    {
        // Opened to read too, so the open never waits for a reader (a game that never found the pad would hang it).
        _pipe ??= new FileStream(Path.Combine(_dir, "input", "event0"), FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
        var buffer = new byte[24 * events.Length];
        for (int i = 0; i < events.Length; i++)
        {
            var span = buffer.AsSpan(i * 24, 24);
            BitConverter.TryWriteBytes(span[16..], events[i].Type);
            BitConverter.TryWriteBytes(span[18..], events[i].Code);
            BitConverter.TryWriteBytes(span[20..], events[i].Value);
        }
        _pipe.Write(buffer);
        _pipe.Flush();
    }

    public void Dispose()
    {
        _pipe?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string? Which(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {err.Result}");
    }
}
