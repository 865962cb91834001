using QuietFloors.Engine;
using static QuietFloors.Desktop.AudioOutput;

namespace QuietFloors.Desktop.Tests;

/// <summary>How the window's audio follows the game's sources: what it tells the sound to do, frame by frame.</summary>
[Collection("Static")]
public class AudioVoiceTests
{
    /// <summary>A source in a world and the state of its sound, as raylib would keep it.</summary>
    private sealed class Rig
    {
        public readonly World World = new();
        public readonly AudioSource Source;
        public VoiceState Voice = VoiceState.New;
        public bool SoundPlaying;
        public float SoundLeft;
        public readonly float SoundLength;
        public readonly List<VoiceAction> Actions = new();

        public Rig(float clipLength, float soundLength, bool loop)
        {
            Source = World.CreateObject("src").AddComponent<AudioSource>();
            Source.clip = new AudioClip("x", clipLength);
            Source.loop = loop;
            SoundLength = soundLength;
        }

        /// <summary>One frame: the game steps, then the voice decides and the sound does it.</summary>
        public void Frame(Action? game = null)
        {
            game?.Invoke();
            World.Step(0.02f);
            if (SoundPlaying && (SoundLeft -= 0.02f) <= 0) SoundPlaying = false;
            var a = Decide(ref Voice, Source.PlayCount, Source.isPlaying, Source.isPaused, Source.loop, SoundPlaying);
            switch (a)
            {
                case VoiceAction.Restart or VoiceAction.Play: SoundPlaying = true; SoundLeft = SoundLength; break;
                case VoiceAction.Resume: SoundPlaying = true; break;
                case VoiceAction.Pause or VoiceAction.Stop: SoundPlaying = false; break;
            }
            if (a != VoiceAction.None) Actions.Add(a);
        }
    }

    [Fact]
    public void A_click_plays_each_time_and_a_second_click_restarts_it()
    {
        var r = new Rig(clipLength: 0.06f, soundLength: 0.06f, loop: false);
        r.Frame();
        Assert.Empty(r.Actions);
        r.Frame(() => r.Source.Play());
        r.Frame(() => r.Source.Play());
        for (int i = 0; i < 10; i++) r.Frame();
        // At its end the sound may be told to stop as the source's time runs out; nothing plays again.
        Assert.Equal([VoiceAction.Restart, VoiceAction.Restart], r.Actions.Where(a => a != VoiceAction.Stop));
        Assert.False(r.SoundPlaying);
    }

    [Fact]
    public void Music_loops_pauses_for_a_jingle_and_goes_on()
    {
        // The made sound (1 s) is shorter than the clip the game declared (3 s): it is started again.
        var r = new Rig(clipLength: 3f, soundLength: 1f, loop: true);
        r.Frame(() => r.Source.Play());
        for (int i = 0; i < 60; i++) r.Frame();
        Assert.Equal([VoiceAction.Restart, VoiceAction.Play], r.Actions);
        Assert.True(r.SoundPlaying);

        r.Actions.Clear();
        r.Frame(() => r.Source.Pause());
        for (int i = 0; i < 100; i++) r.Frame();
        Assert.False(r.SoundPlaying); // no restart while paused, however long
        r.Frame(() => r.Source.UnPause());
        Assert.Equal([VoiceAction.Pause, VoiceAction.Resume], r.Actions);
        Assert.True(r.SoundPlaying);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("play-then-stop")]
    [InlineData("pause-then-stop")]
    public void Stopping_silences_the_sound(string how)
    {
        var r = new Rig(clipLength: 5f, soundLength: 5f, loop: true);
        r.Frame(() => r.Source.Play());
        Assert.True(r.SoundPlaying);
        switch (how)
        {
            case "stop": r.Frame(() => r.Source.Stop()); break;
            case "play-then-stop": r.Frame(() => { r.Source.Play(); r.Source.Stop(); }); break;
            case "pause-then-stop":
                r.Frame(() => r.Source.Pause());
                r.Frame(() => r.Source.Stop());
                break;
        }
        for (int i = 0; i < 5; i++) r.Frame();
        Assert.False(r.SoundPlaying);
        Assert.Equal(VoiceAction.Stop, r.Actions.Last(a => a != VoiceAction.None));
    }

    [Fact]
    public void A_sound_first_seen_mid_play_starts_and_one_seen_stopped_stays_quiet()
    {
        var playing = new Rig(clipLength: 2f, soundLength: 2f, loop: false);
        playing.Source.Play();
        playing.Frame();
        Assert.Equal([VoiceAction.Restart], playing.Actions);

        var done = new Rig(clipLength: 0.1f, soundLength: 0.1f, loop: false);
        done.Source.Play();
        done.World.Run(1f); // over before the window first looked
        done.Frame();
        Assert.Empty(done.Actions);
    }
}
