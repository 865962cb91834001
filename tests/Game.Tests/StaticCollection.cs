namespace QuietFloors.Game.Tests;

/// <summary>Tests that touch process-wide state run one at a time in this collection.</summary>
[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticCollection;
