/*
 * Checks which sounds play during a level and how the sound switch and the two volumes govern
 * them. Sounds are observed through the play counters of the scene's audio sources, so tests
 * compare a count taken before an action with one taken after it. Winning levels are driven by
 * recorded replays on the real level templates, while the loss and volume tests act on level 1
 * directly.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.Ui;

/// <summary>The sounds of play start where the game happens, follow the sound switch and the two stored volumes.</summary>
[Collection("Static")]
public class PlaySoundTests
{
    /// <summary>
    /// The counter only grows within a game, so a single reading says little; callers look at the
    /// difference between two.
    /// </summary>
    private static int Plays(TestGame game, string sound) => game.Scene.Screens!.Audio.EffectSource(sound)!.PlayCount;

    /// <summary>The first shipped level whose template holds every one of the components named.</summary>
    private static int LevelWith(params string[] components)
    {
        var root = QuietFloors.Engine.Resources.Root!;
        for (int n = 1; n <= GameModel.levelSum; n++)
        {
            var text = File.ReadAllText(Path.Combine(root, "LevelPrefab", n + ".json"));
            if (components.All(c => text.Contains($"\"type\": \"{c}\"", StringComparison.Ordinal) || text.Contains($"\"type\":\"{c}\"", StringComparison.Ordinal)))
                return n;
        }
        throw new InvalidOperationException("no level has " + string.Join(", ", components));
    }

    public static TheoryData<string[], string[]> Winning => new()
    {
        { ["key", "IronDoor"], [GameSound.Key, GameSound.IronDoor, GameSound.Step] },
        { ["ControllButton"], [GameSound.Button, GameSound.Step] },
    };

    [Theory]
    [MemberData(nameof(Winning))]
    public void Winning_a_level_sounds_what_the_player_touches(string[] components, string[] sounds)
    {
        GameAssembly.RegisterComponents();
        int level = LevelWith(components);
        using var game = new TestGame(level);
        // Replays lie in a folder beside the resources root and are named by level number, so the
        // recording always belongs to the level just found.
        var replay = Replay.Load(Path.Combine(QuietFloors.Engine.Resources.Root!, "..", "Replays", level + ".json"));
        // Counted before the replay so that anything played while the level started is left out.
        var before = sounds.ToDictionary(s => s, s => Plays(game, s));
        var result = new ReplayRunner(game.World, game.Manager).Play(replay);
        // Checked first because a run that failed early would miss sounds for a reason unrelated
        // to audio.
        Assert.True(result.Won, result.Describe(level));
        foreach (var s in sounds) Assert.True(Plays(game, s) > before[s], $"level {level}: no \"{s}\" sound");
    }

    [Fact]
    public void A_loss_sounds_its_cause_and_sound_off_silences_the_sounds_of_play()
    {
        using var game = new TestGame(1);
        game.Step(2);
        int spotted = Plays(game, GameSound.Spotted);
        LossCause.Report(LossCause.Cone, LossKind.Guard);
        // The count rises straight after the report, with no broadcast or step between, so
        // reporting the cause is itself what plays the sound.
        Assert.Equal(spotted + 1, Plays(game, GameSound.Spotted));

        game.Scene.Screens!.Audio.MuteMusic(); // the sound switch off
        int coin = Plays(game, GameSound.Coin);
        game.Scene.Screens.Audio.PlayEffect(GameSound.Coin);
        Assert.Equal(coin, Plays(game, GameSound.Coin));
    }

    [Fact]
    public void The_two_volumes_are_stored_and_set_the_music_and_every_other_source()
    {
        using (var game = new TestGame(1))
        {
            game.Step(2);
            var ui = game.Scene.Screens!;
            ui.UIManager.OpenSettingUI();
            Assert.Equal(1f, ui.musicVolume.value);
            // Assigning `value` runs the slider's change handler, which sets the sources and
            // stores the number.
            ui.musicVolume.value = 0.25f;   // dragged on the settings screen
            ui.effectsVolume.value = 0.5f;
            var audio = ui.Audio;
            Assert.Equal(0.25f, audio._audioSourceBackGround!.volume, 3);
            Assert.Equal(0.5f, audio._audioSourceClick!.volume, 3);
            Assert.Equal(0.5f, audio.EffectSource(GameSound.Door)!.volume, 3);
            // Steps keep their own loudness factor on top of the effects volume, so they stay in
            // proportion to the other effects.
            Assert.Equal(0.5f * GameAudioManager.StepLoudness, audio.EffectSource(GameSound.Step)!.volume, 3);
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("musicVolume"), 3);
            Assert.Equal(0.5f, PlayerPrefs.GetFloat("effectsVolume"), 3);

            // Read back from the record, as the next start does, and shown when the panel opens again.
            string store = game.DataDirectory;
            // Reopening the store and loading the user data again makes the value come from disk
            // and not from memory.
            float read = GameSession.Play(() =>
            {
                PlayerPrefs.Open(store);
                UserData.InitUserData();
                return UserData.MusicVolume;
            });
            Assert.Equal(0.25f, read, 3);
            // Puts the slider out of step without storing anything, so that reading 0.25 after the
            // panel reopens proves the panel loads the stored volume.
            ui.musicVolume.SetValueWithoutNotify(1f);
            ui.SettingUI.SetActive(false);
            ui.SettingUI.SetActive(true);
            Assert.Equal(0.25f, ui.musicVolume.value, 3);
        }
    }
}
