namespace QuietFloors.Game;

/// <summary>World direction a fan blows in; it does not turn with the fan.</summary>
public enum WindForce
{
    /// <summary>World +Z.</summary>
    Forward = 0,
    /// <summary>World -Z.</summary>
    Back = 1,
    /// <summary>World +X.</summary>
    Right = 2,
    /// <summary>World -X.</summary>
    Left = 3,
}
