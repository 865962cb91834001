/*
 * Starts the built game as a separate process, more than once over the same temporary data
 * directory, and checks that the start profile left there does not change the exit code or the
 * printed text. Run starts the executable beside the tests with the data directory added to its
 * arguments. A damage case records a profile with one start, spoils the profile or its seal, and
 * starts again. The directory belongs to one test instance and is deleted in Dispose.
 */
using System.Diagnostics;
using System.Text;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The start profile lives in the data directory, where it can be cut short or damaged; the runtime ends the process
/// on a damaged profile, so the game must never hand it one, and must still start as before.
/// </summary>
public sealed class StartProfileTests : IDisposable
{
    private const string Profile = "start-headless.jitprofile";
    private static readonly string[] Headless = ["--headless", "--level", "3", "--frames", "2"];
    private readonly string _dir = Directory.CreateTempSubdirectory("qf-start-profile-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string ProfilePath => Path.Combine(_dir, Profile);

    [Fact]
    public void A_run_leaves_a_sealed_profile_and_the_next_start_plays_the_same_with_it()
    {
        Assert.Equal((0, "ran level 3 for 2 frames"), Run(Headless));
        Assert.True(new FileInfo(ProfilePath).Length > 0);
        Assert.True(StartProfile.Sound(ProfilePath));

        Assert.Equal((0, "ran level 3 for 2 frames"), Run(Headless));
        Assert.True(StartProfile.Sound(ProfilePath));
        Assert.False(File.Exists(Path.Combine(_dir, "crash.log")));
    }

    /// <summary>
    /// Each name needs a case with the same text in the switch below, since that is where the
    /// damage is done.
    /// </summary>
    public static TheoryData<string> Damages() => new() { "assembly names", "cut short", "seal lost", "not a profile" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_profile_is_replaced_and_the_start_plays_as_before(string damage)
    {
        Assert.Equal(0, Run(Headless).Code);
        byte[] bytes = File.ReadAllBytes(ProfilePath);
        switch (damage)
        {
            case "assembly names": // read as they stand, such names end the process
                // One letter is exchanged for another, so the length and all offsets stay as they
                // were and only the content is wrong.
                File.WriteAllBytes(ProfilePath, Replace(bytes, "Culture=neutral", "Culture=neutrXl"));
                break;
            case "cut short":
                File.WriteAllBytes(ProfilePath, bytes[..(bytes.Length / 2)]);
                break;
            case "seal lost":
                // The profile itself stays whole here, so this case rests on the missing seal
                // alone.
                File.Delete(StartProfile.SealPath(ProfilePath));
                break;
            case "not a profile":
                File.WriteAllText(ProfilePath, "QuietFloors start profile, but not one");
                break;
        }

        Assert.Equal((0, "ran level 3 for 2 frames"), Run(Headless));
        Assert.False(File.Exists(Path.Combine(_dir, "crash.log")));
        Assert.True(StartProfile.Sound(ProfilePath)); // recorded anew
    }

    [Fact]
    public void The_editor_keeps_no_profile()
    {
        Assert.Equal(0, Run(["--editor", "--headless", "--frames", "2"]).Code);
        // The trailing star also catches files whose names go on after the profile's extension.
        Assert.Empty(Directory.GetFiles(_dir, "*.jitprofile*"));
    }

    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        // Latin-1 maps each byte to the character of the same value and back, so the bytes around
        // the replaced text survive the round trip. The assertion makes sure there was something
        // to damage.
        var text = Encoding.Latin1.GetString(bytes);
        Assert.Contains(from, text);
        return Encoding.Latin1.GetBytes(text.Replace(from, to));
    }

    private (int Code, string Out) Run(string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "QuietFloors.exe" : "QuietFloors"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(_dir);
        // The child starts without an X display even when the tests run in a desktop session.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Read in the background while standard output is read to its end: a child that fills one
        // pipe while the parent waits on the other would block both.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Both streams are joined, so a test that expects the exact line also fails on anything
        // written to standard error.
        return (p.ExitCode, (output + err.Result).Trim());
    }
}
