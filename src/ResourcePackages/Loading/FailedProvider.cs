namespace ResourcePackages.Loading;

/// <summary>A load refused before it started (unknown location, package not ready): a handle that is done and failed.</summary>
internal sealed class FailedProvider : Provider
{
    private FailedProvider(ResourcePackage package, AssetInfo info) : base(package, info, new object())
    {
    }

    public static Provider Create(ResourcePackage package, AssetInfo info, string error)
    {
        var provider = new FailedProvider(package, info);
        provider.Fail(error);
        return provider;
    }

    public static Provider CreateScene(ResourcePackage package, AssetInfo info, string error) => Create(package, info, error);

    protected override bool Produce(byte[] bytes) => false;
}
