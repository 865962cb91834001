using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Level;

/// <summary>
/// Work that only feeds the picture (the cones' fans, the rays that cannot reach the player) waits until a
/// frame is drawn. That must not change the game: a sample of levels played by their shipped scripts gives,
/// frame by frame, the same pose and state of every guard and of the player, and the same win at the same
/// frame, in three ways: not drawn (as headless runs play), drawn (every dynamic mesh read after each frame,
/// as the window's renderer reads it), and with every cone casting all of its rays as cones used to.
/// </summary>
[Collection("Static")]
public sealed class DrawnFramesTests
{
    public static TheoryData<int> Sample => new() { 1, 26, 55, 105, 131, 152, 157, 166, 210 };

    [Theory]
    [MemberData(nameof(Sample))]
    public void Drawn_undrawn_and_every_ray_frames_play_the_same_game(int level)
    {
        var (plain, plainResult) = Play(level, drawn: false, everyRay: false);
        var (drawn, drawnResult) = Play(level, drawn: true, everyRay: false);
        var (every, everyResult) = Play(level, drawn: false, everyRay: true);
        Assert.True(everyResult.Won, everyResult.Describe(level));
        foreach (var (name, frames, result) in new[] { ("not drawn", plain, plainResult), ("drawn", drawn, drawnResult) })
        {
            Assert.Equal(everyResult, result);
            int f = FrameHash.FirstDifference(every.Hashes, frames.Hashes);
            Assert.True(f < 0, $"level {level} frame {f}: every ray {At(every.Words, f)} | {name} {At(frames.Words, f)}");
        }
    }

    private static string At(List<string> words, int f) => f < 0 ? "" : f < words.Count ? words[f] : "(ended)";

    private static ((List<ulong> Hashes, List<string> Words) Frames, ReplayResult Result) Play(int level, bool drawn, bool everyRay)
    {
        var replay = Replay.Load(ReplayFile(level));
        using var game = new TestGame(startLevel: level);
        var frames = (Hashes: new List<ulong>(), Words: new List<string>());
        var meshes = new List<Mesh>();
        void AfterFrame()
        {
            if (drawn)
            {
                meshes.Clear();
                foreach (var r in game.World.Roots)
                    foreach (var o in r.SelfAndDescendants())
                        if (o.ActiveInHierarchy && o.GetComponent<MeshFilter>() is { sharedMesh: { IsDynamic: true } m }) meshes.Add(m);
                foreach (var m in meshes) _ = m.VertexSpan.Length + m.Version;
            }
            frames.Hashes.Add(FrameHash.Of(game.World));
            frames.Words.Add(FrameHash.Describe(game.World));
        }
        game.World.FrameEnded += AfterFrame;
        DrawSector.LookWithEveryRay = everyRay;
        try { return (frames, new ReplayRunner(game.World, game.Manager).Play(replay)); }
        finally
        {
            DrawSector.LookWithEveryRay = false;
            game.World.FrameEnded -= AfterFrame;
        }
    }

    private static string ReplayFile(int n)
    {
        var resources = Resources.Root ?? throw new InvalidOperationException("no resources folder");
        return Path.Combine(Path.GetDirectoryName(resources)!, "Replays", $"{n}.json");
    }
}
