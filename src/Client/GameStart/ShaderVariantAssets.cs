using System.Runtime.CompilerServices;
using System.Text;
using Engine.Graphics;
using ResourcePackages;
using ResourcePackages.Loading;

namespace Client.GameStart;

/// <summary>Teaches the package manager of the current runtime to read shader-variant collections (once).</summary>
internal static class ShaderVariantAssets
{
    private static readonly ConditionalWeakTable<AssetReaderRegistry, object> s_taught = new();

    public static void EnsureReader()
    {
        var readers = ResourcePackageManager.AssetReaders;
        lock (s_taught)
        {
            if (s_taught.TryGetValue(readers, out _))
                return;
            readers.Add(typeof(ShaderVariantCollection), [".shadervariants", ShaderVariantCollection.FileExtension],
                c => Read(c.Bytes, NameOf(c.Address)));
            s_taught.Add(readers, new object());
        }
    }

    /// <summary>A malformed file is a failed load (the readers' contract), never an exception out of the load call.</summary>
    private static ShaderVariantCollection Read(byte[] bytes, string name)
    {
        try
        {
            return ShaderVariantCollection.Parse(Decode(bytes), name);
        }
        catch (ShaderFormatException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }

    private static string NameOf(string address) => address[(address.LastIndexOf('/') + 1)..];

    private static string Decode(byte[] bytes) =>
        new UTF8Encoding(false).GetString(bytes.AsSpan(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0));
}
