/*
 * Gives game code one entry point for loading and giving back assets and scenes, together with the
 * settings of the pool behind asset loads. The object pool manager has to be set before assets are
 * loaded or the asset pool settings are touched. Each successful asset load takes one hold on the
 * pooled asset, UnloadAsset gives one back, and UnloadUnusedAssets releases the assets with no
 * hold left. Asynchronous loads answer through callback objects, while LoadAssetSync returns the
 * asset itself. The package-based manager accepts subscriptions to the update and verification
 * events but raises none of them, and it produces no resource groups.
 */
using Engine.Core;
using Quenloft.Download;
using Quenloft.FileSystem;
using Quenloft.ObjectPool;

namespace Quenloft.Resource;

/// <summary>
/// The framework's resource module as the game code calls it: asset and scene loads and releases, storage paths,
/// and the members of the framework's own update and verification roads.
/// </summary>
public interface IResourceManager
{
    string? ReadOnlyPath { get; }

    string? ReadWritePath { get; }

    ResourceMode ResourceMode { get; }

    string CurrentVariant { get; }

    PackageVersionListSerializer? PackageVersionListSerializer { get; }

    UpdatableVersionListSerializer? UpdatableVersionListSerializer { get; }

    ReadOnlyVersionListSerializer? ReadOnlyVersionListSerializer { get; }

    ReadWriteVersionListSerializer? ReadWriteVersionListSerializer { get; }

    ResourcePackVersionListSerializer? ResourcePackVersionListSerializer { get; }

    string? ApplicableGameVersion { get; }

    int InternalResourceVersion { get; }

    int AssetCount { get; }

    int ResourceCount { get; }

    int ResourceGroupCount { get; }

    string? UpdatePrefixUri { get; set; }

    int GenerateReadWriteVersionListLength { get; set; }

    string? ApplyingResourcePackPath { get; }

    int ApplyWaitingCount { get; }

    int UpdateRetryCount { get; set; }

    IResourceGroup? UpdatingResourceGroup { get; }

    int UpdateWaitingCount { get; }

    int UpdateWaitingWhilePlayingCount { get; }

    int UpdateCandidateCount { get; }

    int LoadTotalAgentCount { get; }

    int LoadFreeAgentCount { get; }

    int LoadWorkingAgentCount { get; }

    int LoadWaitingTaskCount { get; }

    /// <summary>Seconds between automatic releases of the asset pool.</summary>
    float AssetAutoReleaseInterval { get; set; }

    /// <summary>
    /// Goes straight to the asset pool, like the other Asset settings here; reading or writing it
    /// before the pool exists throws a QuenloftException.
    /// </summary>
    int AssetCapacity { get; set; }

    /// <summary>Idle seconds after which a free pooled asset may be released.</summary>
    float AssetExpireTime { get; set; }

    /// <summary>
    /// Priority of the asset pool itself, unrelated to the priority argument of LoadAsset.
    /// </summary>
    int AssetPriority { get; set; }

    float ResourceAutoReleaseInterval { get; set; }

    int ResourceCapacity { get; set; }

    float ResourceExpireTime { get; set; }

    int ResourcePriority { get; set; }

    /// <summary>
    /// The package-based manager raises neither this event nor the ones below, so no step may wait
    /// for one of them.
    /// </summary>
    event EventHandler<ResourceVerifyStartEventArgs>? ResourceVerifyStart;

    event EventHandler<ResourceVerifySuccessEventArgs>? ResourceVerifySuccess;

    event EventHandler<ResourceVerifyFailureEventArgs>? ResourceVerifyFailure;

    event EventHandler<ResourceApplyStartEventArgs>? ResourceApplyStart;

    event EventHandler<ResourceApplySuccessEventArgs>? ResourceApplySuccess;

    event EventHandler<ResourceApplyFailureEventArgs>? ResourceApplyFailure;

    event EventHandler<ResourceUpdateStartEventArgs>? ResourceUpdateStart;

    event EventHandler<ResourceUpdateChangedEventArgs>? ResourceUpdateChanged;

    event EventHandler<ResourceUpdateSuccessEventArgs>? ResourceUpdateSuccess;

    event EventHandler<ResourceUpdateFailureEventArgs>? ResourceUpdateFailure;

    event EventHandler<ResourceUpdateAllCompleteEventArgs>? ResourceUpdateAllComplete;

    void SetReadOnlyPath(string readOnlyPath);

    void SetReadWritePath(string readWritePath);

    void SetResourceMode(ResourceMode resourceMode);

    void SetCurrentVariant(string currentVariant);

    /// <summary>
    /// Needed before any asset load. Without a pool, LoadAsset reports AssetError through the
    /// failure callback and LoadAssetSync throws, while UnloadAsset does nothing.
    /// </summary>
    void SetObjectPoolManager(IObjectPoolManager objectPoolManager);

    void SetFileSystemManager(IFileSystemManager fileSystemManager);

    void SetDownloadManager(IDownloadManager downloadManager);

    void SetDecryptResourceCallback(DecryptResourceCallback decryptResourceCallback);

    void SetResourceHelper(IResourceHelper resourceHelper);

    void AddLoadResourceAgentHelper(ILoadResourceAgentHelper loadResourceAgentHelper);

    void SetLoadResourceAgentCount(int loadResourceAgentCount);

    /// <summary>
    /// The package-based manager does not call the callback, so a later start-up step cannot be
    /// chained to it.
    /// </summary>
    void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback);

    CheckVersionListResult CheckVersionList(int latestInternalResourceVersion);

    void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength,
        int versionListCompressedHashCode, UpdateVersionListCallbacks updateVersionListCallbacks);

    void VerifyResources(int verifyResourceLengthPerFrame, VerifyResourcesCompleteCallback verifyResourcesCompleteCallback);

    /// <summary>
    /// As with InitResources, the callback is not called by the package-based manager; the same
    /// holds for ApplyResources.
    /// </summary>
    void CheckResources(bool ignoreOtherVariant, CheckResourcesCompleteCallback checkResourcesCompleteCallback);

    void ApplyResources(string resourcePackPath, ApplyResourcesCompleteCallback applyResourcesCompleteCallback);

    void UpdateResources(UpdateResourcesCompleteCallback updateResourcesCompleteCallback);

    void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback updateResourcesCompleteCallback);

    void StopUpdateResources();

    bool VerifyResourcePack(string resourcePackPath);

    TaskInfo[]? GetAllLoadAssetInfos();

    void GetAllLoadAssetInfos(List<TaskInfo> results);

    /// <summary>
    /// Answers from a check of the location alone and starts no load. The package-based manager
    /// returns only AssetOnDisk or NotExist, so the other enum values need no special path for it.
    /// </summary>
    HasAssetResult HasAsset(string assetName);

    /// <summary>
    /// Returns before the outcome is known, except that a null or empty name calls the failure
    /// callback at once, with AssetError and an empty message. An asset already in the pool is
    /// answered one frame later.
    /// </summary>
    void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks);

    /// <summary>
    /// The type matters only when a package load starts; a pooled asset is found by name alone. A
    /// null type selects the untyped package load.
    /// </summary>
    void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks);

    /// <summary>
    /// The priority is accepted but has no effect: a load asked for at 5 runs at package priority
    /// 0, like the rest.
    /// </summary>
    void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks);

    void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks, object? userData);

    void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks);

    void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks, object? userData);

    void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData);

    /// <summary>
    /// The full form. The shorter overloads fill in a null type, priority 0 and null userData, and
    /// userData comes back unchanged in the callbacks.
    /// </summary>
    void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData);

    /// <summary>Loads an asset at once; null when the load failed.</summary>
    EngineObject? LoadAssetSync(string assetName, Type? assetType);

    /// <summary>Gives back one load of the asset; the asset stays pooled until a release.</summary>
    void UnloadAsset(object asset);

    /// <summary>
    /// The success callback brings the scene name and a duration but no scene object, so a caller
    /// tells its loads apart by name or userData.
    /// </summary>
    void LoadScene(string sceneAssetName, LoadSceneCallbacks loadSceneCallbacks);

    void LoadScene(string sceneAssetName, int priority, LoadSceneCallbacks loadSceneCallbacks);

    void LoadScene(string sceneAssetName, LoadSceneCallbacks loadSceneCallbacks, object? userData);

    void LoadScene(string sceneAssetName, int priority, LoadSceneCallbacks loadSceneCallbacks, object? userData);

    void UnloadScene(string sceneAssetName, UnloadSceneCallbacks unloadSceneCallbacks);

    void UnloadScene(string sceneAssetName, UnloadSceneCallbacks unloadSceneCallbacks, object? userData);

    string? GetBinaryPath(string binaryAssetName);

    bool GetBinaryPath(string binaryAssetName, out bool storageInReadOnly, out bool storageInFileSystem,
        out string? relativePath, out string? fileName);

    int GetBinaryLength(string binaryAssetName);

    /// <summary>
    /// The package-based manager does not implement binary loads, so an asset needed through it has
    /// to come from LoadAsset or LoadAssetSync.
    /// </summary>
    void LoadBinary(string binaryAssetName, LoadBinaryCallbacks loadBinaryCallbacks);

    void LoadBinary(string binaryAssetName, LoadBinaryCallbacks loadBinaryCallbacks, object? userData);

    byte[] LoadBinaryFromFileSystem(string binaryAssetName);

    int LoadBinaryFromFileSystem(string binaryAssetName, byte[] buffer);

    /// <summary>
    /// A single int after the buffer is the start index here, but the length in
    /// LoadBinarySegmentFromFileSystem: (name, buffer, 16) means start at 16 here and 16 bytes
    /// there.
    /// </summary>
    int LoadBinaryFromFileSystem(string binaryAssetName, byte[] buffer, int startIndex);

    int LoadBinaryFromFileSystem(string binaryAssetName, byte[] buffer, int startIndex, int length);

    byte[] LoadBinarySegmentFromFileSystem(string binaryAssetName, int length);

    byte[] LoadBinarySegmentFromFileSystem(string binaryAssetName, int offset, int length);

    int LoadBinarySegmentFromFileSystem(string binaryAssetName, byte[] buffer);

    int LoadBinarySegmentFromFileSystem(string binaryAssetName, byte[] buffer, int length);

    int LoadBinarySegmentFromFileSystem(string binaryAssetName, byte[] buffer, int startIndex, int length);

    int LoadBinarySegmentFromFileSystem(string binaryAssetName, int offset, byte[] buffer);

    int LoadBinarySegmentFromFileSystem(string binaryAssetName, int offset, byte[] buffer, int length);

    /// <summary>
    /// An int before the buffer is the offset into the binary; the ints after it are start index,
    /// then length. So (name, 64, buffer, 4, 16) names offset 64, buffer index 4 and 16 bytes.
    /// </summary>
    int LoadBinarySegmentFromFileSystem(string binaryAssetName, int offset, byte[] buffer, int startIndex, int length);

    bool HasResourceGroup(string resourceGroupName);

    /// <summary>
    /// Callers must handle null, which is the normal answer from a manager that keeps no groups.
    /// </summary>
    IResourceGroup? GetResourceGroup();

    IResourceGroup? GetResourceGroup(string resourceGroupName);

    IResourceGroup[]? GetAllResourceGroups();

    void GetAllResourceGroups(List<IResourceGroup> results);

    /// <summary>
    /// A call without names passes an empty array rather than null, because of params.
    /// </summary>
    IResourceGroupCollection? GetResourceGroupCollection(params string[] resourceGroupNames);

    IResourceGroupCollection? GetResourceGroupCollection(List<string> resourceGroupNames);

    /// <summary>Releases every pooled asset nothing holds, then lets the main package drop what nothing uses.</summary>
    void UnloadUnusedAssets();
}
