using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>A test button that reopens the scene it is in (the name Replay belongs to the recorded input scripts).</summary>
public class SceneReplay : Component
{
    protected override void Start()
    {
        GetComponent<Button>()?.onClick.AddListener(() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex));
    }
}
