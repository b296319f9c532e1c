namespace ResourcePackages.Loading;

/// <summary>A typed asset load: the entry's bytes read by the package's asset readers.</summary>
internal sealed class AssetProvider : Provider
{
    private readonly Type _type;

    public AssetProvider(ResourcePackage package, AssetInfo info, Type type, object key) : base(package, info, key) => _type = type;

    protected override bool Produce(byte[] bytes)
    {
        Result = Package.Readers.Read(new AssetReadContext(Package.PackageName, Info.Address, bytes, _type, Info.Asset!.DataType, Resolver));
        return true;
    }
}
