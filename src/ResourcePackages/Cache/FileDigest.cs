/*
 * Compares a file on disk with its manifest entry from the cheapest test to the dearest:
 * existence, length, then both checksums taken from a single read. The first mismatch decides the
 * answer.
 */
using System.Buffers;
using System.IO.Hashing;
using System.Security.Cryptography;
using ResourcePackages.Manifests;

namespace ResourcePackages.Cache;

/// <summary>Size, CRC-32 and SHA-256 of a file on disk, read in one streaming pass.</summary>
internal static class FileDigest
{
    /// <summary>Null when the file matches the manifest entry, else what is wrong.</summary>
    public static string? Check(string path, ManifestFile file)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            return "it is missing";
        // A wrong length is reported without opening the file: 90 bytes on disk for a 100-byte
        // entry costs no hashing.
        if (info.Length != file.Size)
            return $"its size is {info.Length}, the manifest says {file.Size}";
        var crc = new Crc32();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(128 * 1024);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc.Append(buffer.AsSpan(0, read));
                sha.AppendData(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        // This is an ordinal text comparison, so the manifest's digests must have exactly the form
        // and letter case that HexText writes.
        if (HexText.Crc(crc.GetCurrentHashAsUInt32()) != file.Crc32)
            return "its CRC-32 does not match the manifest";
        if (HexText.Hash(sha.GetHashAndReset()) != file.Sha256)
            return "its SHA-256 does not match the manifest";
        return null;
    }
}
