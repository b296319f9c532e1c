namespace ResourcePackages;

public enum CacheVerifyLevel
{
    /// <summary>Exists with the manifest's size.</summary>
    Size,

    /// <summary>Size, CRC-32 and SHA-256 read back from the disk.</summary>
    Full,
}
