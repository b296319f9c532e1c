namespace ResourcePackages.Services;

/// <summary>What the package hands the decryption service for one scrambled bundle.</summary>
public readonly record struct DecryptFileInfo(string BundleName, string FileLoadPath, uint FileLoadCRC);
