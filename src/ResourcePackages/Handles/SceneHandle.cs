using Engine.Scenes;
using ResourcePackages.Loading;
using ResourcePackages.Operations;

namespace ResourcePackages.Handles;

/// <summary>A scene loaded from a package. Each scene load is its own instance with its own handle.</summary>
public sealed class SceneHandle : HandleBase<SceneHandle>
{
    internal SceneHandle(Provider provider) : base(provider)
    {
    }

    internal SceneProvider? SceneProvider => Provider as SceneProvider;

    /// <summary>The open scene once succeeded; null before, after a failure, and after the unload.</summary>
    public Scene? SceneObject => IsValid && Provider.Status == OperationStatus.Succeed ? SceneProvider?.Scene : null;

    /// <summary>The scene was loaded with suspension and waits for <see cref="UnSuspend"/>.</summary>
    public bool IsSuspended => SceneProvider?.IsSuspended ?? false;

    /// <summary>Lets a suspended scene load finish: its objects are created in the next update phase.</summary>
    public void UnSuspend() => SceneProvider?.UnSuspend();

    /// <summary>Unloads the scene and releases this handle. Fails for a handle whose scene is not open.</summary>
    public UnloadSceneOperation UnloadAsync()
    {
        var operation = new UnloadSceneOperation();
        if (!IsValid || Provider.Status != OperationStatus.Succeed || SceneProvider?.Scene is null)
        {
            operation.FailLater(new PackageOperationException($"Scene \"{AssetInfo.Address}\" is not open: it cannot be unloaded.", AssetInfo.PackageName));
            return operation;
        }
        SceneProvider!.UnloadScene();
        Release();
        // Scene objects are destroyed at the end of this frame; the unload reports done in the next update phase.
        operation.FinishLater(true);
        return operation;
    }
}
