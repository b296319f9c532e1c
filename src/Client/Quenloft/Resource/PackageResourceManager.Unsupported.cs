/*
 * Fills the part of the resource manager's interface that the packages replace, so callers written
 * against the framework still compile and run. Properties and queries return fixed values, setters
 * and update steps drop their arguments, and the calls that would hand back binary content throw
 * NotImplementedException. No member here reads or writes the manager's fields, so calls have no
 * order among themselves and change nothing the scene and asset code relies on. A caller must not
 * wait for a completion callback from these members.
 */
using Quenloft.Download;
using Quenloft.FileSystem;

namespace Quenloft.Resource;

// Members of the framework's own resource roads (version lists, verification, resource packs, groups, load
// agents, binaries). The packages do that work here, so these answer constants or do nothing; their callbacks
// are never called.
internal sealed partial class PackageResourceManager
{
    public string CurrentVariant => string.Empty;

    /// <summary>
    /// The serializer properties are null, so test them before attaching anything to one.
    /// </summary>
    public PackageVersionListSerializer? PackageVersionListSerializer => null;

    public UpdatableVersionListSerializer? UpdatableVersionListSerializer => null;

    public ReadOnlyVersionListSerializer? ReadOnlyVersionListSerializer => null;

    public ReadWriteVersionListSerializer? ReadWriteVersionListSerializer => null;

    public ResourcePackVersionListSerializer? ResourcePackVersionListSerializer => null;

    /// <summary>
    /// Stays 0 however much is loaded, so it is no measure of what the packages hold.
    /// </summary>
    public int AssetCount => 0;

    public int ResourceCount => 0;

    public int ResourceGroupCount => 0;

    public string? ApplyingResourcePackPath => null;

    public int ApplyWaitingCount => 0;

    public IResourceGroup? UpdatingResourceGroup => null;

    /// <summary>
    /// A poller reads 0 before, during and after UpdateResources, so 0 does not signal that an
    /// update has finished.
    /// </summary>
    public int UpdateWaitingCount => 0;

    public int UpdateWaitingWhilePlayingCount => 0;

    public int UpdateCandidateCount => 0;

    /// <summary>
    /// The agent counts agree with each other (0 total = 0 free + 0 working) and do not move after
    /// AddLoadResourceAgentHelper or SetLoadResourceAgentCount.
    /// </summary>
    public int LoadTotalAgentCount => 0;

    public int LoadFreeAgentCount => 0;

    public int LoadWorkingAgentCount => 0;

    public int LoadWaitingTaskCount => 0;

    /// <summary>
    /// The argument is dropped, so CurrentVariant reads the same after this call as before it.
    /// </summary>
    public void SetCurrentVariant(string currentVariant)
    {
    }

    public void SetFileSystemManager(IFileSystemManager fileSystemManager)
    {
    }

    public void SetDownloadManager(IDownloadManager downloadManager)
    {
    }

    public void SetDecryptResourceCallback(DecryptResourceCallback decryptResourceCallback)
    {
    }

    public void SetResourceHelper(IResourceHelper resourceHelper)
    {
    }

    public void AddLoadResourceAgentHelper(ILoadResourceAgentHelper loadResourceAgentHelper)
    {
    }

    public void SetLoadResourceAgentCount(int loadResourceAgentCount)
    {
    }

    public void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback)
    {
    }

    /// <summary>
    /// The version is not compared: 0 and 57 both give NeedUpdate, so the answer says nothing about
    /// the version passed in.
    /// </summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion) => CheckVersionListResult.NeedUpdate;

    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength,
        int versionListCompressedHashCode, UpdateVersionListCallbacks updateVersionListCallbacks)
    {
    }

    public void VerifyResources(int verifyResourceLengthPerFrame, VerifyResourcesCompleteCallback verifyResourcesCompleteCallback)
    {
    }

    public void CheckResources(bool ignoreOtherVariant, CheckResourcesCompleteCallback checkResourcesCompleteCallback)
    {
    }

    public void ApplyResources(string resourcePackPath, ApplyResourcesCompleteCallback applyResourcesCompleteCallback)
    {
    }

    public void UpdateResources(UpdateResourcesCompleteCallback updateResourcesCompleteCallback)
    {
    }

    public void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback updateResourcesCompleteCallback)
    {
    }

    /// <summary>
    /// No update is ever in progress here, so this can be called at any time.
    /// </summary>
    public void StopUpdateResources()
    {
    }

    /// <summary>
    /// The path is not opened; false means no check was made, not that the pack is damaged.
    /// </summary>
    public bool VerifyResourcePack(string resourcePackPath) => false;

    /// <summary>
    /// Null rather than an empty array, so check before enumerating.
    /// </summary>
    public TaskInfo[]? GetAllLoadAssetInfos() => null;

    /// <summary>
    /// The list is neither cleared nor filled; entries it already held are still there afterwards.
    /// </summary>
    public void GetAllLoadAssetInfos(List<TaskInfo> results)
    {
    }

    public string? GetBinaryPath(string binaryAssetName) => null;

    public bool GetBinaryPath(string binaryAssetName, out bool storageInReadOnly, out bool storageInFileSystem,
        out string? relativePath, out string? fileName)
    {
        // Each out value must be assigned before returning. The nulls match the null of the
        // one-argument overload, and the two flags carry no meaning when the result is false.
        storageInReadOnly = false;
        storageInFileSystem = false;
        relativePath = null;
        fileName = null;
        return false;
    }

    /// <summary>
    /// 0 for each name, so it cannot tell an empty binary from a missing one.
    /// </summary>
    public int GetBinaryLength(string binaryAssetName) => 0;

    /// <summary>
    /// Throws at the call itself, so the error reaches the caller as an exception and not through
    /// loadBinaryCallbacks.
    /// </summary>
    public void LoadBinary(string binaryAssetName, LoadBinaryCallbacks loadBinaryCallbacks) =>
        throw new NotImplementedException();

    public void LoadBinary(string binaryAssetName, LoadBinaryCallbacks loadBinaryCallbacks, object? userData) =>
        throw new NotImplementedException();

    public byte[] LoadBinaryFromFileSystem(string binaryAssetName) => throw new NotImplementedException();

    /// <summary>
    /// The buffer overloads throw before touching the buffer, so its contents stay as they were and
    /// no byte count comes back.
    /// </summary>
    public int LoadBinaryFromFileSystem(string binaryAssetName, byte[] buffer) => throw new NotImplementedException();

    public int LoadBinaryFromFileSystem(string binaryAssetName, byte[] buffer, int startIndex) =>
        throw new NotImplementedException();

    public int LoadBinaryFromFileSystem(string binaryAssetName, byte[] buffer, int startIndex, int length) =>
        throw new NotImplementedException();

    public byte[] LoadBinarySegmentFromFileSystem(string binaryAssetName, int length) => throw new NotImplementedException();

    public byte[] LoadBinarySegmentFromFileSystem(string binaryAssetName, int offset, int length) =>
        throw new NotImplementedException();

    public int LoadBinarySegmentFromFileSystem(string binaryAssetName, byte[] buffer) => throw new NotImplementedException();

    public int LoadBinarySegmentFromFileSystem(string binaryAssetName, byte[] buffer, int length) =>
        throw new NotImplementedException();

    public int LoadBinarySegmentFromFileSystem(string binaryAssetName, byte[] buffer, int startIndex, int length) =>
        throw new NotImplementedException();

    public int LoadBinarySegmentFromFileSystem(string binaryAssetName, int offset, byte[] buffer) =>
        throw new NotImplementedException();

    public int LoadBinarySegmentFromFileSystem(string binaryAssetName, int offset, byte[] buffer, int length) =>
        throw new NotImplementedException();

    public int LoadBinarySegmentFromFileSystem(string binaryAssetName, int offset, byte[] buffer, int startIndex, int length) =>
        throw new NotImplementedException();

    /// <summary>
    /// False for each name, in step with the null from GetResourceGroup and a ResourceGroupCount of
    /// 0.
    /// </summary>
    public bool HasResourceGroup(string resourceGroupName) => false;

    public IResourceGroup? GetResourceGroup() => null;

    public IResourceGroup? GetResourceGroup(string resourceGroupName) => null;

    public IResourceGroup[]? GetAllResourceGroups() => null;

    public void GetAllResourceGroups(List<IResourceGroup> results)
    {
    }

    public IResourceGroupCollection? GetResourceGroupCollection(params string[] resourceGroupNames) => null;

    public IResourceGroupCollection? GetResourceGroupCollection(List<string> resourceGroupNames) => null;
}
