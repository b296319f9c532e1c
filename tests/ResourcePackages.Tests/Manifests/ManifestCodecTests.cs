/*
 * Checks what ManifestCodec accepts: a manifest sealed with a given key, for the expected package
 * and version, with well-formed names, digests and dependencies. Sample makes a small valid
 * manifest, and the tests seal it with a fresh key and open it after changing the bytes, the key,
 * the expected identity or one field. Malformed digests and dependencies go straight to Validate,
 * without sealing. A refusal is a ManifestException.
 */
using ResourcePackages.Manifests;
using ResourcePackages.Security;

namespace ResourcePackages.Tests.Manifests;

public sealed class ManifestCodecTests
{
    /// <summary>
    /// A SHA-256 digest is 32 bytes, so its hex text needs 64 digits.
    /// </summary>
    private static readonly string s_sha = new('a', 64);

    /// <summary>
    /// The parameters let a test put one bad name into an otherwise valid manifest, so that nothing
    /// else can cause the refusal. Each call returns new objects, which a test may edit.
    /// </summary>
    internal static PackageManifest Sample(string fileName = "init_1.bundle", string assetAddress = "Assets/A.prefab") => new()
    {
        PackageName = "pkg",
        PackageVersion = "1.0.0.1",
        Files =
        [
            new ManifestFile { Name = "init.bundle", FileName = fileName, Size = 10, Crc32 = "0000000a", ContentCrc32 = "0000000b", Sha256 = s_sha, Dependencies = ["data.bundle"] },
            new ManifestFile { Name = "data.bundle", FileName = "data_1.bundle", Size = 5, Crc32 = "00000001", ContentCrc32 = "00000001", Sha256 = s_sha },
        ],
        Assets = [new ManifestAsset { Address = assetAddress, Bundle = "init.bundle", Type = "prefab", Tags = ["Boot"] }],
    };

    [Fact]
    public void ASealedManifestOpensWithTheMatchingKey()
    {
        using var key = ManifestSigner.CreateKey();
        byte[] sealedBytes = ManifestCodec.Seal(Sample(), key);
        var manifest = ManifestCodec.Open(sealedBytes, "pkg_1.0.0.1.manifest", [key], "pkg", "1.0.0.1");
        Assert.Equal("init_1.bundle", manifest.FindFile("init.bundle")!.FileName);
        // The text is read as hexadecimal. The two CRCs of this entry differ (a and b), so mixing
        // them up would show here.
        Assert.Equal(0x0bu, manifest.FindFile("init.bundle")!.ContentCrcValue);
        Assert.Equal("init.bundle", manifest.FindAsset("Assets/A.prefab")!.Bundle);
    }

    [Fact]
    public void AnyChangedByteIsRefused()
    {
        using var key = ManifestSigner.CreateKey();
        byte[] sealedBytes = ManifestCodec.Seal(Sample(), key);
        // Tries the bytes at 8, 15, 22 and so on, flipping one bit in a fresh copy each time so
        // that the changes do not add up.
        for (int i = 8; i < sealedBytes.Length; i += 7)
        {
            var tampered = (byte[])sealedBytes.Clone();
            tampered[i] ^= 0x01;
            var error = Assert.Throws<ManifestException>(() => ManifestCodec.Open(tampered, "m", [key]));
            Assert.Contains("signature", error.Message);
        }
    }

    [Fact]
    public void AnotherKeyOrNoKeyIsRefused()
    {
        using var key = ManifestSigner.CreateKey();
        using var other = ManifestSigner.CreateKey();
        byte[] sealedBytes = ManifestCodec.Seal(Sample(), key);
        Assert.Contains("does not verify", Assert.Throws<ManifestException>(() => ManifestCodec.Open(sealedBytes, "m", [other])).Message);
        // An empty key list is an error of its own and does not mean that the signature check is
        // skipped.
        Assert.Contains("no trusted signing key", Assert.Throws<ManifestException>(() => ManifestCodec.Open(sealedBytes, "m", [])).Message);
    }

    [Theory]
    [InlineData("other", "1.0.0.1", "belongs to package")]
    [InlineData("pkg", "1.0.0.2", "is version")]
    public void AValidManifestOfAnotherPackageOrVersionIsRefused(string package, string version, string message)
    {
        using var key = ManifestSigner.CreateKey();
        byte[] sealedBytes = ManifestCodec.Seal(Sample(), key);
        // The signature is valid here, so only the comparison with the expected package and
        // version can refuse the manifest.
        Assert.Contains(message, Assert.Throws<ManifestException>(() => ManifestCodec.Open(sealedBytes, "m", [key], package, version)).Message);
    }

    /// <summary>
    /// A step to the parent folder, an absolute path, a backslash, a drive prefix and a control
    /// character: none of them is a plain file name.
    /// </summary>
    [Theory]
    [InlineData("../evil.bin")]
    [InlineData("/tmp/evil.bin")]
    [InlineData("a\\evil.bin")]
    [InlineData("c:evil.bin")]
    [InlineData("evil\u0001.bin")]
    public void ASignedManifestWithATraversalFileNameIsRefusedNamingManifestAndEntry(string fileName)
    {
        using var key = ManifestSigner.CreateKey();
        // Sealing accepts the bad name; the refusal has to come from Open, even though the
        // signature is valid.
        byte[] sealedBytes = ManifestCodec.Seal(Sample(fileName), key);
        var error = Assert.Throws<ManifestException>(() => ManifestCodec.Open(sealedBytes, "pkg_1.0.0.1.manifest", [key]));
        Assert.Equal("pkg_1.0.0.1.manifest", error.ManifestName);
        Assert.Equal("init.bundle", error.Entry);
        Assert.Contains("pkg_1.0.0.1.manifest", error.Message);
        Assert.Contains("init.bundle", error.Message);
    }

    [Fact]
    public void AnUnsafeAssetAddressIsRefused()
    {
        using var key = ManifestSigner.CreateKey();
        var error = Assert.Throws<ManifestException>(() => ManifestCodec.Open(ManifestCodec.Seal(Sample(assetAddress: "../../x.prefab"), key), "m", [key]));
        Assert.Contains("../../x.prefab", error.Message);
    }

    /// <summary>
    /// The CRC has the right length but upper-case digits, the digest is not 64 hex digits, and the
    /// dependency names no file of the manifest.
    /// </summary>
    [Theory]
    [InlineData("Crc32", "ABCDEF01")]
    [InlineData("Sha256", "../../../../etc")]
    [InlineData("Dependency", "missing.bundle")]
    public void MalformedDigestsAndDanglingDependenciesAreRefused(string field, string value)
    {
        var manifest = Sample();
        var file = manifest.Files[0];
        switch (field)
        {
            case "Crc32":
                file.Crc32 = value;
                break;
            case "Sha256":
                file.Sha256 = value;
                break;
            default:
                file.Dependencies = [value];
                break;
        }
        Assert.Throws<ManifestException>(() => ManifestCodec.Validate(manifest, "m"));
    }
}
