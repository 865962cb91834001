using QuietFloors.Engine;
using static QuietFloors.Game.UiKit;

namespace QuietFloors.Game;

public sealed partial class GameUi
{
    public Button watchButton = null!, saveButton = null!;

    /// <summary>The lose screen's Watch and Save, in a row between the skin and Skip, and the line saying where Save wrote.</summary>
    private void BuildLoseReplay(World world, SceneObject card)
    {
        watchButton = Button(world, card, "Watch", "Watch", Bottom, new(-170, 500), new(300, 110), Orange, Lose.ClickWatch, fontSize: 52);
        saveButton = Button(world, card, "Save", "Save", Bottom, new(170, 500), new(300, 110), Grey, Lose.ClickSave, fontSize: 52);
        Lose.watchButton = watchButton;
        Lose.saveButton = saveButton;
        Lose.savedText = Label(world, card, "Saved", "", Bottom, new(0, 40), new(900, 66), 26, Muted);
        Lose.savedText.SceneObject.SetActive(false);
    }
}
