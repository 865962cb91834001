namespace QuietFloors.Game.Tests;

/// <summary>Tests that touch process-wide state (EventCenter, UserData, GameModel, PlayerPrefs) run one at a time.</summary>
[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticCollection;
