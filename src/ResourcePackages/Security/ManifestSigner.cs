using System.Security.Cryptography;

namespace ResourcePackages.Security;

/// <summary>ECDSA P-256 with SHA-256 over the manifest bytes; signatures in the fixed 64-byte (r||s) form.</summary>
public static class ManifestSigner
{
    private const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    public static byte[] Sign(ReadOnlySpan<byte> payload, ECDsa privateKey) =>
        privateKey.SignData(payload, HashAlgorithmName.SHA256, Format);

    public static bool Verify(ReadOnlySpan<byte> payload, ReadOnlySpan<byte> signature, IReadOnlyList<ECDsa> keys)
    {
        foreach (var key in keys)
        {
            if (key.VerifyData(payload, signature, HashAlgorithmName.SHA256, Format))
                return true;
        }
        return false;
    }

    /// <summary>A new P-256 key pair.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string ExportPrivateKeyPem(ECDsa key) => key.ExportPkcs8PrivateKeyPem();

    public static string ExportPublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>Reads a private key (PKCS#8 or SEC1 PEM). It must be on the P-256 curve.</summary>
    public static ECDsa ReadPrivateKey(string pem)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(pem);
        RequireP256(key);
        return key;
    }

    /// <summary>Reads every "PUBLIC KEY" block of a PEM text; at least one is needed.</summary>
    public static IReadOnlyList<ECDsa> ReadPublicKeys(string pem)
    {
        var keys = new List<ECDsa>();
        ReadOnlySpan<char> rest = pem;
        while (PemEncoding.TryFind(rest, out var fields))
        {
            var label = rest[fields.Label];
            if (label.SequenceEqual("PUBLIC KEY"))
            {
                var key = ECDsa.Create();
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(rest[fields.Base64Data].ToString()), out _);
                RequireP256(key);
                keys.Add(key);
            }
            rest = rest[fields.Location.End..];
        }
        if (keys.Count == 0)
            throw new ArgumentException("The text holds no PUBLIC KEY block.");
        return keys;
    }

    private static void RequireP256(ECDsa key)
    {
        var parameters = key.ExportParameters(false);
        if (parameters.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value && key.KeySize != 256)
            throw new CryptographicException("Package signing keys must be ECDSA P-256.");
    }
}
