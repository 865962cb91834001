/*
 * Builds the pause screen and the level page, both hidden, and links them to each other.
 * BuildPause creates the PauseMenu first, because the buttons and the level page refer to it, then
 * calls BuildLevelPage and stores the finished page in the menu. The level page gets a fixed grid
 * of slot buttons that is reused for each page shown, and its tabs come last.
 */
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.UiKit;

namespace QuietFloors.Game;

public sealed partial class GameUi
{
    public PauseMenu Pause = null!;
    public LevelPage Levels = null!;
    public SceneObject PauseUI = null!, LevelsUI = null!;

    /// <summary>
    /// The pause screen and the level page, above every other screen but the settings panel (which the
    /// pause screen opens over itself).
    /// </summary>
    private void BuildPause(World world)
    {
        (PauseUI, var card) = Modal(world, Canvas, "PauseUI", new(820, 1160));
        PauseUI.SetActive(false);
        Pause = PauseUI.AddComponent<PauseMenu>();
        Label(world, card, "Title", "Paused", Top, new(0, -110), new(700, 120), 92, Ink);
        // The handler binds to the PauseMenu held at this moment, so the component must be added
        // before its buttons.
        Pause.resumeButton = Button(world, card, "Resume", "Resume", Top, new(0, -290), new(600, 140), Green, Pause.Resume);
        Pause.restartButton = Button(world, card, "Restart", "Restart", Top, new(0, -470), new(600, 140), Orange, () => Pause.Restart());
        Pause.levelsButton = Button(world, card, "Levels", "Levels", Top, new(0, -650), new(600, 140), Purple, Pause.OpenLevels);
        Pause.settingsButton = Button(world, card, "Settings", "Settings", Top, new(0, -830), new(600, 140), Grey, Pause.OpenSettings);
        Pause.keysText = Label(world, card, "Keys", "Esc: go on    R: restart", Bottom, new(0, 80), new(700, 60), 40, Muted);

        BuildLevelPage(world);
        // Only possible now, since BuildLevelPage is what sets Levels; the link the other way is
        // made inside it.
        Pause.levelPage = Levels;
    }

    /// <summary>
    /// Requires Pause to be set already, as the page takes its reference from it.
    /// </summary>
    private void BuildLevelPage(World world)
    {
        (LevelsUI, var card) = Modal(world, Canvas, "LevelsUI", new(1000, 1640), new(0, -40));
        LevelsUI.SetActive(false);
        var page = LevelsUI.AddComponent<LevelPage>();
        Levels = page;
        page.pause = Pause;
        page.titleText = Label(world, card, "Title", "Floors", Top, new(0, -100), new(900, 110), 84, Ink);

        // The tab row appears once a second list of levels is added.
        page.makeTabButton = (index, title) =>
        {
            // Tabs are 240 apart from the left: indexes 0, 1 and 2 sit at -240, 0 and 240. A
            // fourth, at 480, would reach 590 and stick out of the card, whose half width is 500.
            var tab = Button(world, card, "Tab" + (index + 1), title, Top, new(-240 + index * 240, -220), new(220, 90), Grey, null, fontSize: 40);
            tab.SceneObject.SetActive(false);
            return tab;
        };

        const float cell = 160, gap = 16;
        for (int r = 0; r < LevelPage.Rows; r++)
            for (int c = 0; c < LevelPage.Columns; c++)
            {
                // Numbers the slots row by row from 0. The local is new in each pass, so each
                // button's handler keeps its own slot; capturing r and c instead would give them
                // all the final loop values.
                int slot = r * LevelPage.Columns + c;
                // Centres the columns on the card with a step of 176 (cell plus gap): five columns
                // would run from -352 to 352. Rows go down from -320 by the same step.
                var pos = new Vector2((c - (LevelPage.Columns - 1) / 2f) * (cell + gap), -320 - r * (cell + gap));
                // The slot's number is written into its caption when a page is shown.
                page.slots.Add(Button(world, card, "Level" + (slot + 1), "", Top, pos, new(cell, cell), Green, () => page.Press(slot), fontSize: 60));
            }

        page.previousButton = Button(world, card, "Previous", "<", Bottom, new(-300, 250), new(160, 110), Purple, page.PreviousPage, fontSize: 64);
        page.nextButton = Button(world, card, "Next", ">", Bottom, new(300, 250), new(160, 110), Purple, page.NextPage, fontSize: 64);
        page.pageText = Label(world, card, "Page", "1 / 1", Bottom, new(0, 250), new(300, 90), 52, Muted);
        Button(world, card, "Back", "Back", Bottom, new(0, 90), new(420, 110), Orange, page.Close);

        // Tabs are added once makeTabButton, the slots and the paging controls are in place, so
        // the page is complete when its first list arrives.
        page.AddTab("Floors", LevelPage.ReachedFloors);
        page.AddTab(PublishedLevels.TabTitle, PublishedLevels.Entries);
    }
}
