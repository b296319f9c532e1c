using ResourcePackages;
using ResourcePackages.Handles;
using ResourcePackages.Operations;

namespace Quenloft.Resource;

// Scene loads and unloads. Every scene opens additively from the default package at package priority 100; each
// completed load is queued under its name, and an unload takes the oldest queued instance of that name.
internal sealed partial class PackageResourceManager
{
    private const uint ScenePackagePriority = 100;

    public void LoadScene(string sceneAssetName, LoadSceneCallbacks loadSceneCallbacks) =>
        ToLoadScene(sceneAssetName, loadSceneCallbacks, 0, null);

    public void LoadScene(string sceneAssetName, int priority, LoadSceneCallbacks loadSceneCallbacks) =>
        ToLoadScene(sceneAssetName, loadSceneCallbacks, 0, null);

    public void LoadScene(string sceneAssetName, LoadSceneCallbacks loadSceneCallbacks, object? userData) =>
        ToLoadScene(sceneAssetName, loadSceneCallbacks, 0, userData);

    public void LoadScene(string sceneAssetName, int priority, LoadSceneCallbacks loadSceneCallbacks, object? userData) =>
        ToLoadScene(sceneAssetName, loadSceneCallbacks, 0, userData);

    public void UnloadScene(string sceneAssetName, UnloadSceneCallbacks unloadSceneCallbacks) =>
        ToUnloadScene(sceneAssetName, unloadSceneCallbacks, null);

    public void UnloadScene(string sceneAssetName, UnloadSceneCallbacks unloadSceneCallbacks, object? userData) =>
        ToUnloadScene(sceneAssetName, unloadSceneCallbacks, userData);

    /// <summary>Starts the load and returns; the caller's priority is not used.</summary>
    internal void ToLoadScene(string sceneAssetName, LoadSceneCallbacks? loadSceneCallbacks, int priority, object? userData)
    {
        var handle = ResourcePackageManager.LoadSceneAsync(sceneAssetName, SceneLoadMode.Additive, false, ScenePackagePriority);
        try
        {
            loadSceneCallbacks?.LoadSceneUpdateCallback?.Invoke(sceneAssetName, 0f, userData);
        }
        finally
        {
            // The scene opens whatever the caller's callback does; without the handler it could never be unloaded.
            handle.Completed += done => OnSceneLoaded(sceneAssetName, done, loadSceneCallbacks, userData);
        }
    }

    private void OnSceneLoaded(string sceneAssetName, SceneHandle handle, LoadSceneCallbacks? loadSceneCallbacks, object? userData)
    {
        if (!handle.IsDone)
        {
            loadSceneCallbacks?.LoadSceneFailureCallback?.Invoke(sceneAssetName, LoadResourceStatus.NotExist, string.Empty, userData);
            return;
        }
        if (handle.Status != OperationStatus.Succeed)
        {
            // A load that ended in an error is done too, but has no scene to queue or unload later.
            string error = handle.LastError ?? string.Empty;
            handle.Release();
            loadSceneCallbacks?.LoadSceneFailureCallback?.Invoke(sceneAssetName, LoadResourceStatus.AssetError, error, userData);
            return;
        }
        if (!scenesMap.TryGetValue(sceneAssetName, out var loaded))
        {
            loaded = new Queue<SceneHandle>();
            scenesMap.Add(sceneAssetName, loaded);
        }
        loaded.Enqueue(handle);
        loadSceneCallbacks?.LoadSceneSuccessCallback(sceneAssetName, 0f, userData);
    }

    /// <summary>Unloads the oldest completed load of the name; a name with none loaded does nothing.</summary>
    internal void ToUnloadScene(string sceneAssetName, UnloadSceneCallbacks? unloadSceneCallbacks, object? userData)
    {
        if (sceneAssetName is null || !scenesMap.TryGetValue(sceneAssetName, out var loaded))
            return;
        var handle = loaded.Dequeue();
        if (loaded.Count == 0)
            scenesMap.Remove(sceneAssetName);
        var operation = handle.UnloadAsync();
        operation.Completed += done => OnSceneUnloaded(sceneAssetName, done, unloadSceneCallbacks, userData);
    }

    private static void OnSceneUnloaded(string sceneAssetName, PackageOperation operation, UnloadSceneCallbacks? unloadSceneCallbacks, object? userData)
    {
        if (operation.IsDone && operation.Status == OperationStatus.Succeed)
            unloadSceneCallbacks?.UnloadSceneSuccessCallback(sceneAssetName, userData);
        else
            unloadSceneCallbacks?.UnloadSceneFailureCallback?.Invoke(sceneAssetName, userData);
    }

    /// <summary>The loaded scene handles of each name, oldest first.</summary>
    internal IReadOnlyDictionary<string, SceneHandle[]> LoadedScenes =>
        scenesMap.ToDictionary(pair => pair.Key, pair => pair.Value.ToArray(), StringComparer.Ordinal);
}
