namespace QuietFloors.Game;

/// <summary>What the player character is doing; every state but <see cref="move"/> stops the walking.</summary>
public enum PlayerState
{
    move = 0,
    death = 1,
    passLevel = 2,
    down = 3,
    trapDeath = 4,
}
