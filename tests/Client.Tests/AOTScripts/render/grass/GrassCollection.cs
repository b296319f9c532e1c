namespace Client.Tests.AOTScripts.render.grass;

/// <summary>
/// The grass renderer's active instance and the screenshot request are process-wide statics: the headless grass
/// tests run one after another (the GL ones are in the "Window" collection, which runs on its own).
/// </summary>
[CollectionDefinition(Name)]
public sealed class GrassCollection
{
    public const string Name = "Grass";
}
