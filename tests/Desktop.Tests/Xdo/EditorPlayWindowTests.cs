using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The level editor in its window, used with the mouse and keys through the X server: a shipped level opened,
/// an element added, undone, redone and deleted with the keys, the level tried in the game scene and won there,
/// published, and then found on its own tab of the game's level page.
/// </summary>
[Collection("Static")]
public sealed class EditorPlayWindowTests(DisplayFixture display)
{
    /// <summary>Ctrl held down while a key is tapped, as a hand does it (over a few frames).</summary>
    private static void Chord(PlayerWindow window, string key)
    {
        window.KeyDown("ctrl");
        Thread.Sleep(60);
        window.KeyDown(key);
        Thread.Sleep(60);
        window.KeyUp(key);
        window.KeyUp("ctrl");
    }

    /// <summary>Floor 1's room saved as the editor level "walk" in the data directory's level folder, which it returns.</summary>
    private static string WriteWalkLevel(string data)
    {
        Resources.Root = null;
        var folder = Path.Combine(data, EditorScene.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "walk.json"),
                          LevelDocuments.FromTemplate(Resources.Load<SceneObject>("LevelPrefab/1"), "walk").ToJson());
        return folder;
    }

    /// <summary>Opens the level "walk" from the editor's first screen: its name typed, "Change a level", Confirm.</summary>
    private static void OpenWalkLevel(PlayerWindow editor)
    {
        editor.Click("InputField");
        editor.Key("w", "a", "l", "k", "Return");
        var dropdown = editor.WaitForControl("Dropdown");
        editor.Click(dropdown.Centre);
        editor.Click(dropdown.Centre + new Vector2(0, 216)); // "Change a level", the list's second line
        editor.Click("Confirm");
    }

    [Fact]
    public void A_try_steers_with_the_keys_the_player_bound()
    {
        var data = Directory.CreateTempSubdirectory("quietfloors-editor-").FullName;
        try
        {
            WriteWalkLevel(data);
            // Up's second key is I, so W steers nothing.
            var setup = new PlayerWindow.Setup(DataDir: data, Prefs: () => QuietFloors.Engine.PlayerPrefs.SetString("keyBindings", "up=Up,I"));
            using var editor = PlayerWindow.StartWith(display, setup, "--editor");
            OpenWalkLevel(editor);
            editor.Click("Try");
            editor.WaitForPanel("StartUI");
            SettingsWindowTests.StandsStillWith(editor, "w");
            SettingsWindowTests.WalksUpWith(editor, "i");
            Assert.Equal(0, editor.Close());
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void A_shipped_level_is_edited_tried_won_published_and_listed_in_the_game()
    {
        var data = Directory.CreateTempSubdirectory("quietfloors-editor-").FullName;
        try
        {
            var folder = WriteWalkLevel(data);
            LevelModel Saved() => LevelModel.FromJson(File.ReadAllText(Path.Combine(folder, "walk.json")));

            using (var editor = PlayerWindow.StartIn(display, data, null, "--editor"))
            {
                OpenWalkLevel(editor);
                editor.WaitForControl("Try");
                editor.Screenshot("editor-shipped-level.png");

                // A key added from the palette, taken back with Ctrl+Z and brought back with Ctrl+Y.
                editor.Click("Add Key");
                editor.WaitForControl("Inspector/Delete");
                Chord(editor, "z");
                editor.WaitUntil(() => editor.Map().Controls.All(c => !c.Path.EndsWith("Inspector/Delete")), "the undone key's inspector to close");
                editor.Click("Save");
                Assert.Empty(Saved().keyModel);
                Chord(editor, "y");
                editor.Click("Save");
                editor.WaitUntil(() => Saved().keyModel.Count == 1, "the redone key in the saved file");
                // A card added and removed with the Delete key.
                editor.Click("Add Card");
                editor.WaitForControl("Inspector/Delete");
                editor.Key("Delete");
                editor.WaitUntil(() => editor.Map().Controls.All(c => !c.Path.EndsWith("Inspector/Delete")), "the deleted card's inspector to close");
                editor.Click("Save");
                editor.WaitUntil(() => Saved().cardModel.Count == 0 && Saved().keyModel.Count == 1, "the card gone from the saved file");
                Assert.False(editor.Map().Controls.Single(c => c.Path.EndsWith("/Publish")).Interactable);

                // The try: the game scene in the window, walked to the exit with the mouse as a player would.
                editor.Click("Try");
                editor.WaitForPanel("StartUI");
                editor.Steer([(0, 0, 1)], PlayedFlowTests.SteerAnchor, holdAfter: 1.2);
                editor.Screenshot("editor-try.png");
                editor.WaitForControl("Try", 20); // a won try comes back by itself
                editor.WaitUntil(() => editor.Map().Controls.Any(c => c.Path.EndsWith("Publish") && c.Interactable), "Publish to open", 15);
                editor.Click("Publish");
                var published = Path.Combine(data, EditorGame.PublishedFolderName);
                editor.WaitUntil(() => File.Exists(Path.Combine(published, "walk" + PublishedLevels.ReplaySuffix)), "the published level and its input");

                // Closing the window with an unsaved change asks first; "Stay" keeps editing, "Leave" closes.
                editor.Click("Add Card");
                editor.WaitForControl("Inspector/Delete");
                X11.RequestClose(editor.WindowId);
                editor.Click("LeaveConfirm/Card/Stay", holdMs: 150);
                editor.WaitUntil(() => editor.Map().Controls.All(c => !c.Path.StartsWith("LeaveConfirm")), "the question to go");
                Assert.False(editor.HasExited);
                X11.RequestClose(editor.WindowId);
                editor.Click("LeaveConfirm/Card/Leave", holdMs: 150);
                editor.WaitUntil(() => editor.HasExited, "the editor to close");
                Assert.Empty(Saved().cardModel); // left without saving
            }

            using var game = PlayerWindow.StartIn(display, data, PlayedFlowTests.FastAds, "--level", "1");
            game.WaitForText("Floor 1");
            game.Key("Escape");
            game.Click("Levels");
            game.Click("Tab2");
            var entry = game.WaitForText("walk");
            game.Screenshot("published-levels.png");
            // It plays like a shipped floor: walked to its exit, it is won.
            game.Click(entry.TopLeft + entry.Size / 2);
            game.WaitForPanelClosed("LevelsUI");
            game.Steer([(0, 0, 1)], PlayedFlowTests.SteerAnchor, holdAfter: 2.5);
            game.WaitForPanel("GameWin", 10);
            Assert.Equal(0, game.Close());
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
