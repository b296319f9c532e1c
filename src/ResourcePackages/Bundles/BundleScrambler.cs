using System.Numerics;

namespace ResourcePackages.Bundles;

/// <summary>
/// The one-byte XOR scrambling of stored bundles: stored byte = bundle byte XOR key, for every byte, no header.
/// The same operation scrambles and descrambles.
/// </summary>
public static class BundleScrambler
{
    /// <summary>The key the builder scrambles with unless told otherwise; the client's default must match.</summary>
    public const byte DefaultKey = 0x5C;

    public static void Apply(Span<byte> bytes, byte key)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && bytes.Length >= Vector<byte>.Count)
        {
            var mask = new Vector<byte>(key);
            var vectors = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Vector<byte>>(bytes);
            for (int v = 0; v < vectors.Length; v++)
                vectors[v] ^= mask;
            i = vectors.Length * Vector<byte>.Count;
        }
        for (; i < bytes.Length; i++)
            bytes[i] ^= key;
    }
}
