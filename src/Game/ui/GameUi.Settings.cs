using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.UiKit;

namespace QuietFloors.Game;

public sealed partial class GameUi
{
    /// <summary>The settings screen's pages, by their tab's caption.</summary>
    public SettingsPage SoundPage = null!, DisplayPage = null!, ControlsPage = null!;

    /// <summary>
    /// The settings panel: a card with a tab per page ("Sound", "Display", "Controls") and a Back button; each page
    /// stacks its rows. A setting of its own adds its row to a page through <see cref="SettingsPage"/>.
    /// </summary>
    private void BuildSettings(World world)
    {
        (SettingUI, var card) = Modal(world, Canvas, "SettingUI", new(960, 1720));
        SettingUI.SetActive(false);
        Setting = SettingUI.AddComponent<Setting>();
        Label(world, card, "Title", "Settings", Top, new(0, -90), new(800, 110), 84, Ink);

        SettingsPage Page(string name, int index)
        {
            var root = Fill(world, card, name);
            var tab = Button(world, card, name + "Tab", name, Top, new((index - 1) * 300, -205), new(280, 96), Grey, null, fontSize: 44);
            var page = new SettingsPage(world, Setting, name, root, tab);
            tab.onClick.AddListener(() =>
            {
                GameAudioManager.Instance?.PlayClick();
                Setting.ShowPage(page);
            });
            Setting.pages.Add(page);
            return page;
        }
        SoundPage = Page("Sound", 0);
        DisplayPage = Page("Display", 1);
        ControlsPage = Page("Controls", 2);

        BuildSoundRows(world, SoundPage);
        BuildDisplayRows(DisplayPage);
        BuildControlsRows(world, ControlsPage);
        // Rows of settings that live with their own feature, each in its own file.
        AddFullScreenRow(DisplayPage);
        AddHighContrastRow(DisplayPage);
        AddGamepadRows(ControlsPage);

        Button(world, card, "Back", "Back", Bottom, new(0, 100), new(460, 120), Orange, Setting.BackMainUI);
        Setting.ShowPage(SoundPage);
    }

    partial void AddFullScreenRow(SettingsPage display);

    partial void AddHighContrastRow(SettingsPage display);

    partial void AddGamepadRows(SettingsPage controls);

    /// <summary>Sound on and off (two toggles of one group), then the music and effects volumes.</summary>
    private void BuildSoundRows(World world, SettingsPage page)
    {
        var row = page.AddRow("SoundRow", "Sound", height: 120);
        var group = Fill(world, row, "SoundGroup").AddComponent<ToggleGroup>();
        Toggle Make(string name, string caption, string icon, float x)
        {
            var back = Picture(world, group.SceneObject, name, new(1, 0.5f), new(x, 0), new(240, 112), Color.FromBytes(222, 226, 236), radius: 36);
            var on = Fill(world, back.SceneObject, "Checked").AddComponent<Image>();
            on.color = Green;
            on.cornerRadius = 36;
            on.raycastTarget = false;
            Picture(world, back.SceneObject, "Icon", new(0, 0.5f), new(58, 0), new(72, 72), Ink, sprite: icon).raycastTarget = false;
            Label(world, back.SceneObject, "Text", caption, Center, new(36, 0), new(130, 70), 48, Ink);
            var t = back.SceneObject.AddComponent<Toggle>();
            t.targetGraphic = back;
            t.graphic = on;
            t.group = group;
            return t;
        }
        soundOn = Make("SoundOn", "On", "ui/sound-on", -390);
        soundOff = Make("SoundOff", "Off", "ui/sound-off", -120);
        musicVolume = page.AddSlider("MusicVolume", "Music");
        effectsVolume = page.AddSlider("EffectsVolume", "Effects");
        Setting.toggleOn = soundOn;
        Setting.toggleOff = soundOff;
        Setting.musicSlider = musicVolume;
        Setting.effectsSlider = effectsVolume;
    }

    /// <summary>The window's frame rate: V-Sync and a frame cap.</summary>
    private static void BuildDisplayRows(SettingsPage page)
    {
        page.AddToggle("VSync", "V-Sync", () => UserData.VSync != 0, on => UserData.VSync = on ? 1 : 0);
        var caps = UserData.FrameCaps;
        page.AddChoice("FrameCap", "Frame cap", caps.Select(c => c > 0 ? c.ToString(System.Globalization.CultureInfo.InvariantCulture) : "Uncapped").ToList(),
                       () => Math.Max(0, caps.IndexOf(UserData.FrameCap)), i => UserData.FrameCap = caps[i]);
    }

    /// <summary>The widths on a key row: its caption, each key's button, the gap between them.</summary>
    private const float KeyCaptionWidth = 250, KeyWidth = 290, KeyGap = 14;

    /// <summary>The keys for steering, walking, pausing and restarting.</summary>
    private static void BuildControlsRows(World world, SettingsPage page)
    {
        foreach (var action in KeyBindings.Actions)
        {
            var keys = new (Button Button, Text Caption)[KeyBindings.Slots];
            // The captions are single words; the keys get the room, so names like "Right arrow" stay readable
            // in a small window.
            var row = page.AddRow(action.ToString(), KeyBindings.Caption(action), captionWidth: KeyCaptionWidth, refresh: () =>
            {
                for (int slot = 0; slot < keys.Length; slot++)
                {
                    bool waiting = KeyCapture.Waiting == (action, slot);
                    keys[slot].Caption.text = waiting ? "Press a key" : KeyNames.Display(UserData.KeyBindings.Key(action, slot));
                    keys[slot].Button.targetGraphic!.color = waiting ? Orange : Purple;
                }
            });
            for (int slot = 0; slot < keys.Length; slot++)
            {
                int s = slot;
                var b = Button(world, row, "Key" + (slot + 1), KeyNames.Display(UserData.KeyBindings.Key(action, slot)), new(1, 0.5f), new(-KeyWidth / 2 - 2 - (KeyBindings.Slots - 1 - slot) * (KeyWidth + KeyGap), 0), new(KeyWidth, 88), Purple, () =>
                {
                    GameAudioManager.Instance?.PlayClick();
                    KeyCapture.Begin(action, s);
                }, fontSize: 40);
                keys[slot] = (b, b.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!);
            }
        }
        var message = page.AddText("Message", fontSize: 40);
        page.OnRefresh(() =>
        {
            message.text = KeyCapture.Message is { Length: > 0 } said ? said : "Esc always pauses and backs out";
            message.color = KeyCapture.Refused ? Red : Muted;
        });
        page.AddButton("Reset", "Reset to defaults", () =>
        {
            GameAudioManager.Instance?.PlayClick();
            KeyCapture.ResetToDefaults();
        }, Orange);
    }
}
