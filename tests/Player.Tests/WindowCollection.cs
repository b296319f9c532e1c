/*
 * Keeps tests of the "Window" collection from running in parallel with others.
 */
namespace Player.Tests;

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
