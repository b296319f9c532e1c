namespace Client.Tests;

/// <summary>Everything that opens a window or touches GL runs in this one collection, one test at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
