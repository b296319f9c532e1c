using ResourcePackages.Loading;

namespace ResourcePackages.Handles;

/// <summary>A loaded (or loading) asset of a package.</summary>
public sealed class AssetHandle : HandleBase<AssetHandle>
{
    internal AssetHandle(Provider provider) : base(provider)
    {
    }

    /// <summary>The loaded asset once succeeded and while the handle is valid; else null.</summary>
    public object? AssetObject => IsValid && Provider.Status == OperationStatus.Succeed ? Provider.Result : null;

    public T? GetAssetObject<T>() where T : class => AssetObject as T;
}
