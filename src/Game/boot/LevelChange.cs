using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Test buttons that step through the scenes in build order.</summary>
public class LevelChange : Component
{
    public void NextGame() => Open(SceneManager.GetActiveScene().buildIndex + 1);

    public void LastGame() => Open(SceneManager.GetActiveScene().buildIndex - 1);

    private static void Open(int buildIndex)
    {
        // Past either end of the list there is no scene to go to: stay, rather than fail the click.
        if (World.Current is not { } world || buildIndex < 0 || buildIndex >= SceneManager.Of(world).Scenes.Count)
        {
            Log.Warning($"LevelChange: no scene at build index {buildIndex}");
            return;
        }
        SceneManager.LoadScene(buildIndex);
    }
}
