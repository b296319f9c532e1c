using ResourcePackages.Bundles;

namespace ResourcePackages.Services;

/// <summary>
/// Loads a bundle that the manifest marks as scrambled. The service opens a descrambling stream on the file and
/// loads the bundle from it (<see cref="AssetBundle.LoadFromStream"/> with <see cref="DecryptFileInfo.FileLoadCRC"/>).
/// The stream it hands back is the package's from then on: kept while the bundle is loaded, disposed on unload.
/// </summary>
public interface IDecryptionServices
{
    /// <summary>The loaded bundle, or null when the load gave none.</summary>
    AssetBundle? LoadBundle(DecryptFileInfo fileInfo, out Stream? managedStream);

    AssetBundleCreateRequest LoadBundleAsync(DecryptFileInfo fileInfo, out Stream? managedStream);
}
