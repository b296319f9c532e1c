/*
 * Packs a package manifest into a signed binary envelope and turns such an envelope back into a
 * checked, ready-to-query manifest. Seal serialises and signs; Open goes the other way in a fixed
 * order: header bounds, signature, JSON parsing, Validate, then the lookup tables. Each stage
 * relies on the one before it, so a failure stops the work with a ManifestException and no
 * manifest is returned. The class keeps no mutable state of its own, but Validate writes into the
 * manifest it is given.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.Json;
using ResourcePackages.Security;

namespace ResourcePackages.Manifests;

/// <summary>
/// The signed manifest file: "RPKM", format (u16 LE), signature length (u16 LE), the signature, then the manifest
/// as UTF-8 JSON. The signature covers the JSON bytes; they are parsed only after it verified.
/// </summary>
public static class ManifestCodec
{
    private static readonly byte[] s_magic = "RPKM"u8.ToArray();
    private const ushort EnvelopeFormat = 1;
    /// <summary>
    /// Four magic bytes plus two u16 fields: format at offset 4, signature length at offset 6,
    /// signature from offset 8.
    /// </summary>
    private const int HeaderLength = 8;

    /// <summary>
    /// Shared by writing and reading, so both sides agree on names. Matching is case-sensitive: a
    /// "files" property does not fill Files, which then keeps its initial empty list.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = false,
        PropertyNameCaseInsensitive = false,
    };

    public static byte[] Serialize(PackageManifest manifest) => JsonSerializer.SerializeToUtf8Bytes(manifest, s_json);

    /// <summary>Signs the manifest with the builder's private key and wraps both in the envelope.</summary>
    public static byte[] Seal(PackageManifest manifest, ECDsa privateKey)
    {
        // Serialised once: the very bytes that are signed must be the ones stored, because Open
        // verifies them as they stand and not a re-serialised manifest.
        byte[] payload = Serialize(manifest);
        byte[] signature = ManifestSigner.Sign(payload, privateKey);
        var sealedBytes = new byte[HeaderLength + signature.Length + payload.Length];
        s_magic.CopyTo(sealedBytes, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(sealedBytes.AsSpan(4), EnvelopeFormat);
        BinaryPrimitives.WriteUInt16LittleEndian(sealedBytes.AsSpan(6), (ushort)signature.Length);
        signature.CopyTo(sealedBytes, HeaderLength);
        // The payload has no length field and runs to the end of the file. With a 64-byte
        // signature it starts at offset 72.
        payload.CopyTo(sealedBytes, HeaderLength + signature.Length);
        return sealedBytes;
    }

    /// <summary>
    /// Verifies the signature with the trusted keys, parses, and checks every entry. When
    /// <paramref name="expectedPackage"/> or <paramref name="expectedVersion"/> is given the manifest must name
    /// them (a validly signed manifest of another package or version is refused).
    /// </summary>
    public static PackageManifest Open(ReadOnlySpan<byte> sealedBytes, string manifestName, IReadOnlyList<ECDsa> keys,
        string? expectedPackage = null, string? expectedVersion = null)
    {
        // The length test comes first, so the fixed-offset slices and reads below stay inside the
        // span.
        if (sealedBytes.Length < HeaderLength || !sealedBytes[..4].SequenceEqual(s_magic))
            throw new ManifestException(manifestName, null, "not a signed manifest (bad header).");
        if (BinaryPrimitives.ReadUInt16LittleEndian(sealedBytes[4..]) != EnvelopeFormat)
            throw new ManifestException(manifestName, null, "unknown envelope format.");
        int signatureLength = BinaryPrimitives.ReadUInt16LittleEndian(sealedBytes[6..]);
        // The sum is at most 8 + 65535, so it cannot overflow an int. In a 100-byte file, a stated
        // length of 64 leaves 28 payload bytes, while 93 would reach offset 101 and is refused.
        if (signatureLength == 0 || HeaderLength + signatureLength > sealedBytes.Length)
            throw new ManifestException(manifestName, null, "the signature is missing or truncated.");
        var signature = sealedBytes.Slice(HeaderLength, signatureLength);
        var payload = sealedBytes[(HeaderLength + signatureLength)..];
        // Tested apart from the verification so that a missing configuration is reported as such
        // and not as a bad signature.
        if (keys.Count == 0)
            throw new ManifestException(manifestName, null, "no trusted signing key is configured.");
        if (!ManifestSigner.Verify(payload, signature, keys))
            throw new ManifestException(manifestName, null, "the signature does not verify with any trusted key.");

        PackageManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<PackageManifest>(payload, s_json);
        }
        catch (JsonException ex)
        {
            throw new ManifestException(manifestName, null, $"not valid manifest JSON ({ex.Message}).", ex);
        }
        // The JSON literal null parses without an exception but yields no object.
        if (manifest is null)
            throw new ManifestException(manifestName, null, "empty manifest.");
        // Must run before BuildLookups, whose Dictionary.Add would throw an ArgumentException on a
        // duplicate name or address; here duplicates are refused as a ManifestException that names
        // the entry.
        Validate(manifest, manifestName, expectedPackage, expectedVersion);
        manifest.BuildLookups();
        return manifest;
    }

    /// <summary>Checks format, identity and every name, size and digest; throws naming the first bad entry.</summary>
    public static void Validate(PackageManifest manifest, string manifestName, string? expectedPackage = null, string? expectedVersion = null)
    {
        if (manifest.FormatVersion != PackageManifest.CurrentFormat)
            throw new ManifestException(manifestName, null, $"format {manifest.FormatVersion} is not supported.");
        // A property missing from the JSON keeps its initial empty list, but an explicit null
        // overwrites it; this restores a list the loops can walk.
        manifest.Files ??= new();
        manifest.Assets ??= new();
        RequireSafe(manifestName, "PackageName", manifest.PackageName);
        RequireSafe(manifestName, "PackageVersion", manifest.PackageVersion);
        // Both values go into one file name through FileNameFor: package "a/b" with version "1"
        // would give "a/b_1.manifest", a path with a folder in it.
        if (manifest.PackageName.Contains('/') || manifest.PackageVersion.Contains('/'))
            throw new ManifestException(manifestName, null, "package name and version must be single path segments.");
        if (expectedPackage is not null && manifest.PackageName != expectedPackage)
            throw new ManifestException(manifestName, null, $"it belongs to package \"{SafeNames.Printable(manifest.PackageName)}\", not \"{expectedPackage}\".");
        if (expectedVersion is not null && manifest.PackageVersion != expectedVersion)
            throw new ManifestException(manifestName, null, $"it is version \"{SafeNames.Printable(manifest.PackageVersion)}\", not \"{expectedVersion}\".");

        // Ordinal like the manifest's lookup tables, so names differing only in case are distinct
        // in both places. Name and FileName are tracked separately: one file's Name may equal
        // another's FileName.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var fileNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in manifest.Files)
        {
            if (file is null)
                throw new ManifestException(manifestName, null, "a file entry is null.");
            RequireSafe(manifestName, file.Name, file.Name);
            RequireSafe(manifestName, file.Name, file.FileName);
            if (!names.Add(file.Name))
                throw new ManifestException(manifestName, file.Name, "the name is listed twice.");
            if (!fileNames.Add(file.FileName))
                throw new ManifestException(manifestName, SafeNames.Printable(file.FileName), "the file name is listed twice.");
            if (file.Size < 0)
                throw new ManifestException(manifestName, file.Name, "negative size.");
            if (!HexText.TryParseCrc(file.Crc32, out _))
                throw new ManifestException(manifestName, file.Name, "Crc32 must be 8 lower-case hex digits.");
            if (!HexText.TryParseCrc(file.ContentCrc32, out uint contentCrc))
                throw new ManifestException(manifestName, file.Name, "ContentCrc32 must be 8 lower-case hex digits.");
            // Keeps the parsed number beside the text. It is excluded from the JSON, so it has to
            // be set again after each parse.
            file.ContentCrcValue = contentCrc;
            if (!HexText.IsSha256(file.Sha256))
                throw new ManifestException(manifestName, file.Name, "Sha256 must be 64 lower-case hex digits.");
            if (file.Raw && file.Encrypted)
                throw new ManifestException(manifestName, file.Name, "a raw file cannot be scrambled.");
            file.Dependencies ??= new();
        }
        // A second pass, because a file may depend on one listed after it: if A comes first and
        // needs B, B is in the set only once the first loop has ended.
        foreach (var file in manifest.Files)
        {
            foreach (var dependency in file.Dependencies)
            {
                // Checked before the lookup, so the message below quotes only a name that has
                // already passed.
                RequireSafe(manifestName, file.Name, dependency);
                if (!names.Contains(dependency))
                    throw new ManifestException(manifestName, file.Name, $"depends on \"{dependency}\", which the manifest does not list.");
            }
        }
        var addresses = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in manifest.Assets)
        {
            if (asset is null)
                throw new ManifestException(manifestName, null, "an asset entry is null.");
            RequireSafe(manifestName, asset.Address, asset.Address);
            if (!addresses.Add(asset.Address))
                throw new ManifestException(manifestName, asset.Address, "the address is listed twice.");
            // Must match a file's Name, not its FileName; raw files count as well as bundles.
            if (!names.Contains(asset.Bundle ?? ""))
                throw new ManifestException(manifestName, asset.Address, $"its bundle \"{SafeNames.Printable(asset.Bundle)}\" is not listed.");
            asset.Tags ??= new();
            asset.Type ??= "";
        }
    }

    /// <summary>
    /// Throws when SafeNames.Problem returns a reason; null means the name is accepted. The entry
    /// labels the error and falls back to the name itself when null. Both go through Printable
    /// because a refused name may hold characters unfit for a message.
    /// </summary>
    private static void RequireSafe(string manifestName, string? entry, string? name)
    {
        string? problem = SafeNames.Problem(name);
        if (problem is not null)
            throw new ManifestException(manifestName, SafeNames.Printable(entry ?? name), $"\"{SafeNames.Printable(name)}\" is refused: {problem}.");
    }
}
