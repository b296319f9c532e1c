using Engine.Tasks;
using ResourcePackages.Loading;

namespace ResourcePackages.Handles;

/// <summary>
/// A counted reference to a load. Many handles share one load; the load's asset stays loaded while any handle is
/// valid, and <see cref="ResourcePackage.UnloadUnusedAssets"/> unloads what no handle holds. Release each handle
/// once (or dispose it); a released handle reports <see cref="OperationStatus.None"/>.
/// </summary>
public abstract class HandleBase : IEngineOperation, IDisposable, ILoadReference
{
    private bool _released;

    internal HandleBase(Provider provider)
    {
        Provider = provider;
        provider.AddReference(this);
    }

    internal Provider Provider { get; }

    public AssetInfo AssetInfo => Provider.Info;

    /// <summary>The load's status while the handle is valid; None once released.</summary>
    public OperationStatus Status => IsValid ? Provider.Status : OperationStatus.None;

    public string? LastError => Provider.Error;

    /// <summary>The load's failure with its package, version, file and cause; null unless it failed.</summary>
    public PackageOperationException? LastException => Provider.Exception;

    public float Progress => Provider.IsDone ? 1f : Provider.Progress;

    /// <summary>True once the load ended (either way), and for a released handle.</summary>
    public bool IsDone => !IsValid || Provider.IsDone;

    /// <summary>Not released and its package not destroyed.</summary>
    public bool IsValid => !_released && !Provider.IsDestroyed;

    /// <summary>Completes (never faults) when the load ends.</summary>
    public Task Task => Provider.Task;

    /// <summary>Handles that hold this load now.</summary>
    public int ReferenceCount => Provider.ReferenceCount;

    public void Release()
    {
        if (_released)
            return;
        _released = true;
        Provider.RemoveReference(this);
    }

    public void Dispose() => Release();

    internal abstract void InvokeCompleted();

    void ILoadReference.OnLoadFinished() => InvokeCompleted();

    public override string ToString() => $"{GetType().Name} {AssetInfo.Address} ({Status})";
}
