/*
 * Checks the sounds the desktop build synthesises, as arrays of samples, and how text is split
 * into runs by script before drawing. The sound tests look at length, loudness, range and silent
 * ends; the font tests compare whole run lists.
 */
namespace QuietFloors.Desktop.Tests;

public class AudioSynthTests
{
    /// <summary>
    /// The bounds are seconds. The upper-case row shows that the lookup ignores case.
    /// </summary>
    [Theory]
    [InlineData("click", 0.03, 0.2)]
    [InlineData("success", 0.8, 1.5)]
    [InlineData("fail", 0.8, 1.5)]
    [InlineData("music", 10, 30)]
    [InlineData("MUSIC", 10, 30)]
    public void Named_sounds_are_audible_in_range_and_start_and_end_silent(string name, double minSeconds, double maxSeconds)
    {
        var s = AudioSynth.ForName(name);
        Assert.NotNull(s);
        double seconds = (double)s!.Length / AudioSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        Assert.True(s.Max(MathF.Abs) > 0.1f, "too quiet to hear");
        // Fades at both ends: no click when a sound starts, stops or loops.
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // Samples a little way in must still be quiet, so a lone zero at each end does not pass
        // for a fade.
        Assert.True(MathF.Abs(s[10]) < 0.05f && MathF.Abs(s[^10]) < 0.05f);
    }

    [Fact]
    public void Music_is_a_whole_number_of_beats_so_it_loops_in_time()
    {
        var s = AudioSynth.MakeMusic();
        // A beat lasts 0.6 s, so 20 beats would be 12 s of samples; a fraction of a beat left over
        // would make the loop stumble.
        double beats = s.Length / (0.6 * AudioSynth.SampleRate);
        Assert.Equal(Math.Round(beats), beats, 3);
    }

    [Fact]
    public void Every_sound_of_play_is_made_audible_as_long_as_the_game_times_it_and_unlike_the_others()
    {
        var made = new List<float[]>();
        foreach (var (name, length) in QuietFloors.Game.GameSound.All)
        {
            var s = AudioSynth.ForName(name);
            Assert.True(s is not null, $"no sound made for \"{name}\"");
            // The game ends a one-shot play after the length it was given: the sound must fit it.
            Assert.Equal(length, (double)s!.Length / AudioSynth.SampleRate, 2);
            Assert.True(s.Max(MathF.Abs) > 0.1f, $"{name} is too quiet to hear");
            Assert.All(s, v => Assert.InRange(v, -1f, 1f));
            Assert.Equal(0f, s[0]);
            Assert.Equal(0f, s[^1]);
            // Compares with the sounds made earlier, before this one is added, so it never meets
            // itself. Only an exact copy fails.
            Assert.DoesNotContain(made, other => other.AsSpan().SequenceEqual(s));
            made.Add(s);
        }
    }

    [Fact]
    public void Unknown_names_make_no_sound() => Assert.Null(AudioSynth.ForName("door-slam"));
}

public class FontRunTests
{
    /// <summary>
    /// L marks a Latin run and C a Chinese one. Spaces stay with the run before them, as in "Floor
    /// 3 " and "金币 ", and empty text gives no runs.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "Floor 12", ["Floor 12:L"] },
        { "开始游戏", ["开始游戏:C"] },
        { "Floor 3 开始", ["Floor 3 :L", "开始:C"] },
        { "金币 +60!", ["金币 :C", "+60!:L"] },
        { "视频还没准备好，请稍后", ["视频还没准备好，请稍后:C"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_is_cut_into_runs_of_one_script(string text, string[] expected)
    {
        var runs = Fonts.Runs(text).Select(r => $"{r.Text}:{(r.Script == TextScript.Cjk ? "C" : "L")}").ToArray();
        Assert.Equal(expected, runs);
    }
}
