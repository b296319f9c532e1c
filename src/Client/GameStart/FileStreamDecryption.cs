using ResourcePackages.Bundles;
using ResourcePackages.Services;

namespace Client.GameStart;

/// <summary>
/// Loads scrambled bundles for the package manager: opens the file through a descrambling <see cref="BundleStream"/>
/// and loads the bundle from it. The stream is handed to the manager, which disposes of it when it unloads the bundle.
/// </summary>
internal sealed class FileStreamDecryption : IDecryptionServices
{
    /// <summary>A service for files scrambled with the default key.</summary>
    public FileStreamDecryption()
        : this(BundleStream.KEY)
    {
    }

    /// <summary>A service for files scrambled with <paramref name="key"/>.</summary>
    public FileStreamDecryption(byte key) => Key = key;

    /// <summary>The scrambling key of the package's bundles; must be the one the package builder used.</summary>
    public byte Key { get; }

    public AssetBundle? LoadBundle(DecryptFileInfo fileInfo, out Stream? managedStream)
    {
        var stream = Open(fileInfo);
        managedStream = stream;
        return AssetBundle.LoadFromStream(stream, fileInfo.FileLoadCRC, GetManagedReadBufferSize());
    }

    public AssetBundleCreateRequest LoadBundleAsync(DecryptFileInfo fileInfo, out Stream? managedStream)
    {
        var stream = Open(fileInfo);
        managedStream = stream;
        return AssetBundle.LoadFromStreamAsync(stream, fileInfo.FileLoadCRC, GetManagedReadBufferSize());
    }

    /// <summary>Others may read the file while the bundle is loaded, never write it.</summary>
    private BundleStream Open(DecryptFileInfo fileInfo) =>
        new(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read, Key);

    /// <summary>The size in bytes of the read buffer through which the bundle load pulls the stream.</summary>
    private static uint GetManagedReadBufferSize() => 1024;
}
