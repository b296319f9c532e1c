using Engine.Scenes;
using Engine.Tasks;
using ResourcePackages;

namespace Client.GameStart;

public partial class GameAPP
{
    /// <summary>
    /// Loads the main object template from the main package; null when it did not load. A package that failed to
    /// initialise gives a failed load, so the hand-over shows its error dialog instead of waiting.
    /// </summary>
    private async Task<ObjectTemplate?> LoadMainObject()
    {
        var package = ResourcePackageManager.GetPackage(BuiltinFileDefine.RootFolderName);
        // The handle is never released: the main template stays loaded for the life of the process.
        var handle = package.LoadAssetAsync<ObjectTemplate>(MainObjectAddress, 0);
        await handle;
        return handle.Status == OperationStatus.Succeed ? handle.GetAssetObject<ObjectTemplate>() : null;
    }
}
