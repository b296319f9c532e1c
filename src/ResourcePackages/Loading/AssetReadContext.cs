using Engine.Scenes;

namespace ResourcePackages.Loading;

/// <summary>What an asset reader gets: the asset's address, its bytes, the type asked for and a resolver for the assets it names.</summary>
public readonly record struct AssetReadContext(
    string PackageName,
    string Address,
    byte[] Bytes,
    Type RequestedType,
    string? DataType,
    IAssetResolver Resolver);
