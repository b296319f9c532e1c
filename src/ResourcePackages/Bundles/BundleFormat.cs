namespace ResourcePackages.Bundles;

/// <summary>
/// Layout of our bundle container, all integers little-endian:
/// "RPKB", format u16 (1), flags u16 (0), entry count u32, table length u32; then the entry table (per entry:
/// name length u16, UTF-8 name, offset u64 from the payload start, length u64, CRC-32 u32 of the entry's
/// bytes); then the payload. The whole file's CRC-32 is the bundle's content CRC.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "RPKB"u8;
    public const ushort Version = 1;
    public const int HeaderLength = 16;
    public const int MaxEntries = 1 << 20;
    public const int MaxTableLength = 64 << 20;
}
