namespace Quenloft.Resource;

/// <summary>Where an asset is, as far as the resource manager knows.</summary>
public enum HasAssetResult : byte
{
    NotExist = 0,
    NotReady = 1,
    AssetOnDisk = 2,
    AssetOnFileSystem = 3,
    BinaryOnDisk = 4,
    BinaryOnFileSystem = 5,
}
