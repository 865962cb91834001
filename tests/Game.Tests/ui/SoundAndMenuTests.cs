/*
 * Covers sound switching, the menu's shop hint and the background colour table on small hand-built
 * worlds instead of the full game screen. The constructor opens a private preference store and
 * loads UserData from it, which has to happen before a SoundScene is built because the scene
 * applies the stored sound choice. The sound tests tap toggles and count plays per source; the
 * other tests set UserData or a text asset and call one method. Session, store and static state
 * are shared by the class, and Dispose releases them.
 */
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.ui;

[Collection("Static")]
public sealed class SoundAndMenuTests : IDisposable
{
    /// <summary>
    /// A random folder name per test instance keeps stored choices from leaking between tests or
    /// runs.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-sound-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Not readonly, because the restart test disposes this session and begins another; Dispose
    /// then ends whichever is current.
    /// </summary>
    private GameSession _game = GameSession.Begin();

    public SoundAndMenuTests()
    {
        PlayerPrefs.Open(_dir);
        // Reads the store, so it comes after Open.
        UserData.InitUserData();
    }

    public void Dispose()
    {
        // The store is closed before its folder is deleted.
        PlayerPrefs.Close();
        _game.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A settings panel with the two sound toggles, the audio manager and its four sources.</summary>
    private sealed class SoundScene
    {
        public readonly World World = new();
        public readonly EventSystem Events;
        public readonly GameAudioManager Audio;
        public readonly SceneObject Panel;
        public readonly Toggle On, Off;
        public readonly AudioSource Music, Click, Success, Fail;

        public SoundScene()
        {
            Events = World.CreateObject("EventSystem").AddComponent<EventSystem>();
            var canvas = World.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            Panel = World.CreateObject("SettingUI", canvas);
            // Built closed, like a settings panel that has not been opened yet; Tap opens it.
            Panel.SetActive(false);
            Panel.AddComponent<RectTransform>().Stretch();
            var group = Panel.AddComponent<ToggleGroup>();
            Toggle Make(string name, float x)
            {
                var o = World.CreateObject(name, Panel);
                o.AddComponent<RectTransform>().Place(Vector2.Zero, new(x, 960), new(300, 150));
                o.AddComponent<Image>();
                var t = o.AddComponent<Toggle>();
                // Both toggles share one group, so turning one on turns the other off.
                t.group = group;
                return t;
            }
            On = Make("soundOn", 300);
            Off = Make("soundOff", 780);
            var setting = Panel.AddComponent<Setting>();
            setting.toggleOn = On;
            setting.toggleOff = Off;

            var audio = World.CreateObject("Audio");
            // Kept inactive until the manager's toggles and sources are assigned; activating it
            // sooner would start the manager with empty fields.
            audio.SetActive(false);
            AudioSource Source(string clip, bool loop)
            {
                var s = audio.AddComponent<AudioSource>();
                s.clip = new AudioClip(clip, 2f);
                s.loop = loop;
                return s;
            }
            Music = Source("music", true);
            Click = Source("click", false);
            Success = Source("success", false);
            Fail = Source("fail", false);
            Audio = audio.AddComponent<GameAudioManager>();
            Audio.audioOn = On;
            Audio.audioOff = Off;
            Audio._audioSourceBackGround = Music;
            Audio._audioSourceClick = Click;
            Audio._audioSourceSuccess = Success;
            Audio._audioSourceFail = Fail;
            audio.SetActive(true);
            // Any stored value but 0 counts as sound on.
            Audio.ApplyStoredChoice(UserData.IsTurnSound != 0);
            World.Step(0.02f);
        }

        /// <summary>
        /// Leaves the music out: its state is checked through mute and isPlaying.
        /// </summary>
        public int Plays => Click.PlayCount + Success.PlayCount + Fail.PlayCount;

        public void Tap(Toggle t)
        {
            Panel.SetActive(true);
            Events.Tap(t.SceneObject);
        }

        public void EverySound()
        {
            Audio.PlayClick();
            Audio.PlaySuccess();
            Audio.PlayFail();
            // Stops and then restarts the music, so the round ends with a request to play that
            // must be refused when sound is off.
            Audio.StopBackGround();
            Audio.PlayerBackGround();
        }
    }

    [Fact]
    public void Sound_off_silences_every_sound_and_the_choice_survives_a_restart()
    {
        var scene = new SoundScene();
        Assert.True(scene.On.isOn);
        Assert.True(scene.Music.isPlaying);
        Assert.False(scene.Music.mute);

        scene.Tap(scene.Off);
        // The click follows the choice in force before the tap: heard when switching off, silent
        // when switching on further down.
        Assert.Equal(1, scene.Click.PlayCount); // the click of switching off is still heard
        Assert.True(scene.Music.mute);
        Assert.Equal(0, PlayerPrefs.GetInt("isTurnSound", -1));

        int before = scene.Plays;
        scene.EverySound();
        Assert.Equal(before, scene.Plays);

        // Restart: a new process reads the record back from the same store.
        _game.Dispose();
        _game = GameSession.Begin();
        PlayerPrefs.Open(_dir);
        UserData.InitUserData();
        var again = new SoundScene();
        Assert.True(again.Off.isOn);
        Assert.False(again.On.isOn);
        Assert.True(again.Music.mute);
        again.EverySound();
        Assert.Equal(0, again.Plays);
        // When the run starts with sound off the music is not playing at all, whereas switching
        // off mid-run is checked as a mute.
        Assert.False(again.Music.isPlaying);

        // Switching on: silent click, music unmuted at once, 1 stored.
        again.Tap(again.On);
        Assert.Equal(0, again.Click.PlayCount);
        Assert.False(again.Music.mute);
        Assert.Equal(1, PlayerPrefs.GetInt("isTurnSound", -1));
        again.Audio.PlayClick();
        Assert.Equal(1, again.Click.PlayCount);
    }

    [Fact]
    public void Jingles_pause_the_music_and_the_music_resumes_where_it_was()
    {
        var scene = new SoundScene();
        // Moves the music away from position 0, so that a restart from the beginning would show up
        // below.
        scene.World.Run(0.5f);
        scene.Audio.PlaySuccess();
        Assert.True(scene.Music.isPaused);
        Assert.True(scene.Success.isPlaying);
        float at = scene.Music.time;
        scene.World.Run(1f);
        scene.Audio.PlayerBackGround();
        Assert.True(scene.Music.isPlaying);
        // A second has passed since the pause; an equal position to three decimals means the music
        // stood still meanwhile.
        Assert.Equal(at, scene.Music.time, 3);
        // Resuming must not count as a new play.
        Assert.Equal(1, scene.Music.PlayCount);
    }

    public static TheoryData<int, int, int, bool> ShopHintCases => new()
    {
        // coins, page-one skins bought, page-two skins bought -> hint
        { 499, 0, 0, false },
        { 500, 0, 0, true },
        { 1000, 3, 0, true },     // page one's next (1600) is out of reach, page two's first (1000) is not
        { 999, 3, 0, false },
        { 3500, 8, 5, true },     // page one sold out: page two alone decides
        { 3499, 8, 5, false },
        { 99999, 8, 6, false },   // both pages sold out
    };

    [Theory]
    [MemberData(nameof(ShopHintCases))]
    public void The_shop_hint_shows_when_a_page_has_a_price_left_that_the_balance_reaches(int coins, int one, int two, bool shown)
    {
        // The menu controller runs alone with four fields assigned, so the hint is judged purely
        // from the UserData values set below.
        var world = new World();
        var menu = world.CreateObject("MainUI");
        var tips = world.CreateObject("shopTips", menu);
        var coinText = world.CreateObject("coin", menu).AddComponent<Text>();
        var level = world.CreateObject("level", menu).AddComponent<Text>();
        var ui = menu.AddComponent<GameUIController>();
        ui.shopTips = tips;
        ui.coinText = coinText;
        ui.levekNumber = level;
        UserData.Coin = coins;
        UserData.ShopUnLockSkinCount = one;
        UserData.ShopUnLockPageTwoSkinCount = two;
        UserData.CurrentLevel = 12;

        ui.UpdateMainUI();
        Assert.Equal(shown, tips.ActiveSelf);
        Assert.Equal(coins.ToString(), coinText.text);
        Assert.Equal("Floor 12", level.text);
    }

    [Fact]
    public void The_background_table_replaces_its_content_and_a_broken_table_names_itself()
    {
        var world = new World();
        var bg = world.CreateObject("bg").AddComponent<ChangeBackGround>();
        // A stale entry that the new table lacks; it has to vanish, which shows that the content
        // is replaced and not merged.
        bg.dic["999"] = "#000000";
        // Covers both accepted lengths, six hex digits and eight.
        bg.textAsset = new TextAsset("LevelColor", "{\"1\": \"#3A6EA5\", \"2\": \"#FFAA00CC\"}");
        bg.InitColor();
        Assert.Equal(["1", "2"], bg.dic.Keys.Order());
        Assert.Equal("#3A6EA5", bg.dic["1"]);

        // Valid JSON but an array, so it cannot be read as a table of keys and colours.
        bg.textAsset = new TextAsset("LevelColor", "[1, 2]");
        var e = Assert.Throws<ResourceLoadException>(bg.InitColor);
        Assert.Contains("LevelColor", e.Message);
    }

    [Theory]
    [InlineData("{\"1\": \"#3A6EA5\", \"2\": \"#GG0000\"}", "\"2\"", "\"#GG0000\" is not a colour")]
    [InlineData("{\"1\": \"blue-ish\"}", "\"1\"", "not a colour")]
    [InlineData("{\"7\": null}", "\"7\"", "no colour")]
    [InlineData("{\"7\": 7}", "", "not a JSON object of strings")]
    [InlineData("{\"7\": \"\\ud800\"}", "", "not a JSON object of strings")]
    public void A_colour_table_with_a_colour_that_does_not_parse_is_refused_naming_the_key(string json, string key, string reason)
    {
        var world = new World();
        var bg = world.CreateObject("bg").AddComponent<ChangeBackGround>();
        // In the first case key 1 is valid and key 2 is broken. Writing entries while parsing
        // would already have changed this one to #3A6EA5, so the whole table has to be checked
        // before any of it is applied.
        bg.dic["1"] = "#000000";
        bg.textAsset = new TextAsset("LevelColor", json);
        var e = Assert.Throws<ResourceLoadException>(bg.InitColor);
        Assert.Equal("LevelColor", e.File);
        Assert.Equal(key, e.Location);
        Assert.Contains(reason, e.Reason);
        Assert.Equal("#000000", bg.dic["1"]); // the table in use stays as it was
    }
}
