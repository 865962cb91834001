namespace QuietFloors.Game;

/// <summary>The game's phase.</summary>
public enum GameState
{
    Running = 0,
    Ready = 1,
}
