namespace Client.Tests.Quenloft;

/// <summary>
/// The module registry and the reference pool are process-wide: tests that use them run one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class QuenloftCollection
{
    public const string Name = "Quenloft";
}
