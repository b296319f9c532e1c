namespace ResourcePackages.Operations;

/// <summary>The unload of a scene loaded from a package; done once its objects are gone.</summary>
public sealed class UnloadSceneOperation : PackageOperation
{
    internal UnloadSceneOperation()
    {
    }
}
