namespace EndToEnd.Tests;

/// <summary>Everything that opens a window or a GL context runs here, one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
