using Quenloft.ObjectPool;
using ResourcePackages;
using ResourcePackages.Handles;

namespace Quenloft.Resource;

/// <summary>
/// The framework's resource module on the resource-package manager. Assets and scenes load from the default
/// package; loaded assets are pooled by name so a name is loaded from its package once per record. The
/// framework's own update and verification roads are not served: those members answer constants.
/// </summary>
internal sealed partial class PackageResourceManager : QuenloftModule, IResourceManager
{
    /// <summary>The package whose unused assets <see cref="UnloadUnusedAssets"/> lets go.</summary>
    internal const string MainPackageName = "ashwickfern";

    private readonly Dictionary<string, Queue<SceneHandle>> scenesMap = new(StringComparer.Ordinal);
    private readonly HashSet<string> _assetLoadingList = new(StringComparer.Ordinal);
    private string? m_ReadOnlyPath;
    private string? m_ReadWritePath;
    private readonly string? m_ApplicableGameVersion = null;
    private readonly int m_InternalResourceVersion = 0;
    private ResourceMode m_ResourceMode = ResourceMode.Updatable;
    private IObjectPool<AssetObject>? m_AssetPool;

    public string? ReadOnlyPath => m_ReadOnlyPath;

    public string? ReadWritePath => m_ReadWritePath;

    public ResourceMode ResourceMode => m_ResourceMode;

    public string? ApplicableGameVersion => m_ApplicableGameVersion;

    public int InternalResourceVersion => m_InternalResourceVersion;

    public string? UpdatePrefixUri { get; set; }

    public int GenerateReadWriteVersionListLength { get; set; }

    public int UpdateRetryCount { get; set; }

    public float ResourceAutoReleaseInterval { get; set; }

    public int ResourceCapacity { get; set; }

    public float ResourceExpireTime { get; set; }

    public int ResourcePriority { get; set; }

    /// <summary>Kept for the framework's shape; loads go to the package manager's own default package.</summary>
    internal ResourcePackage? DefaultPackage { get; private set; }

    public void SetReadOnlyPath(string readOnlyPath)
    {
        if (string.IsNullOrEmpty(readOnlyPath))
            throw new QuenloftException("Read-only path is invalid.");
        m_ReadOnlyPath = readOnlyPath;
    }

    public void SetReadWritePath(string readWritePath)
    {
        if (string.IsNullOrEmpty(readWritePath))
            throw new QuenloftException("Read-write path is invalid.");
        m_ReadWritePath = readWritePath;
    }

    public void SetResourceMode(ResourceMode resourceMode) => m_ResourceMode = resourceMode;

    public void SetObjectPoolManager(IObjectPoolManager objectPoolManager)
    {
        if (objectPoolManager is null)
            throw new QuenloftException("Object pool manager is invalid.");
        var pool = objectPoolManager.CreateMultiSpawnObjectPool<AssetObject>("Asset Pool");
        pool.Priority = 10000;
        m_AssetPool = pool;
    }

    /// <summary>Progress comes from the package manager's completions, not from the registry's frame.</summary>
    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>
    /// Forgets the asset pool and the in-flight marks. Loaded scenes and pooled assets stay: the object-pool
    /// module's own shutdown releases the pool.
    /// </summary>
    internal override void Shutdown()
    {
        m_AssetPool = null;
        _assetLoadingList.Clear();
    }
}
