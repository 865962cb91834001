namespace QuietFloors.Engine.Tests;

/// <summary>Tests that touch process-wide state (World.Current, Screen, facades) run one at a time.</summary>
[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticCollection;
