namespace QuietFloors.Desktop.Tests;

/// <summary>Tests that touch process-wide state (the Java bridge, SDK facades, analytics clients) run one at a time.</summary>
[CollectionDefinition("Static", DisableParallelization = true)]
public sealed class StaticCollection;
