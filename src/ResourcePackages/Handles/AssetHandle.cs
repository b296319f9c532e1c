using ResourcePackages.Loading;

namespace ResourcePackages.Handles;

/// <summary>A loaded (or loading) asset of a package.</summary>
public sealed class AssetHandle : HandleBase
{
    private Action<AssetHandle>? _completed;

    internal AssetHandle(Provider provider) : base(provider)
    {
    }

    /// <summary>The loaded asset once succeeded and while the handle is valid; else null.</summary>
    public object? AssetObject => IsValid && Provider.Status == OperationStatus.Succeed ? Provider.Result : null;

    public T? GetAssetObject<T>() where T : class => AssetObject as T;

    /// <summary>Raised once when the load ends; subscribing after the end calls the handler at once.</summary>
    public event Action<AssetHandle> Completed
    {
        add
        {
            if (Provider.IsDone)
                Invoke(value, this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    internal override void InvokeCompleted()
    {
        var handlers = _completed;
        _completed = null;
        Invoke(handlers, this);
    }
}
