namespace ResourcePackages.Loading;

/// <summary>A raw-file load: the checked local file's path.</summary>
internal sealed class RawFileProvider : Provider
{
    public RawFileProvider(ResourcePackage package, AssetInfo info, object key) : base(package, info, key)
    {
    }

    protected override bool UsesBundle => false;

    protected override bool Produce(byte[] bytes) => throw new InvalidOperationException("A raw file has no bundle entry.");
}
