/*
 * Checks the playback clock of AudioSource by advancing a World by hand and reading back
 * isPlaying, isPaused, time and PlayCount. Each test builds its own World and source, so only the
 * static list AudioSource.All is shared. The "Static" collection keeps xUnit from running these
 * tests in parallel with others in that collection.
 */
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.Audio;

[Collection("Static")]
public class AudioSourceTests
{
    [Fact]
    public void One_shot_plays_for_its_clip_length_and_pause_holds_the_position()
    {
        var world = new World();
        var src = world.CreateObject("fail").AddComponent<AudioSource>();
        src.clip = new AudioClip("fail", 1f);
        Assert.False(src.isPlaying);

        src.Play();
        world.Run(0.4f);
        Assert.True(src.isPlaying);
        src.Pause();
        // Two seconds is longer than the clip, so a clock that ran on during the pause would fail
        // the 0.4 check below.
        world.Run(2f);
        Assert.True(src.isPaused);
        Assert.False(src.isPlaying);
        Assert.Equal(0.4f, src.time, 3);

        src.UnPause();
        world.Run(0.5f);
        Assert.True(src.isPlaying);
        Assert.Equal(0.9f, src.time, 3);
        // 0.4 + 0.5 + 0.2 = 1.1 seconds, past the 1-second clip, so the source stops by itself.
        world.Run(0.2f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Loop_keeps_playing_play_restarts_and_disabling_stops_and_unlists()
    {
        var world = new World();
        var src = world.CreateObject("music").AddComponent<AudioSource>();
        src.clip = new AudioClip("music", 2f);
        src.loop = true;
        src.Play();
        world.Run(5f);
        Assert.True(src.isPlaying);
        // Five seconds of a 2-second loop is two full passes plus 1 second.
        Assert.Equal(1f, src.time, 3);

        int count = src.PlayCount;
        src.Play();
        Assert.Equal(count + 1, src.PlayCount);
        Assert.Equal(0f, src.time, 3);
        Assert.Contains(src, AudioSource.All);

        src.SceneObject.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.DoesNotContain(src, AudioSource.All);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active()
    {
        var world = new World();
        var o = new SceneObject("bg");
        o.SetActive(false);
        var src = o.AddComponent<AudioSource>();
        src.clip = new AudioClip("music", 3f);
        src.playOnAwake = true;
        o.AddToWorld(world);
        Assert.False(src.isPlaying);
        o.SetActive(true);
        Assert.True(src.isPlaying);
    }
}
