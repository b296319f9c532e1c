using ResourcePackages.Manifests;

namespace ResourcePackages.Download;

/// <summary>
/// A temporary file whose size, CRC-32 and SHA-256 matched the manifest, still open, on its way to the committer,
/// which flushes it and renames it to <see cref="FinalPath"/>.
/// </summary>
internal sealed record VerifiedFile(TempFile Temp, ManifestFile File, string Url, string FinalPath, long Received, int Attempts);
