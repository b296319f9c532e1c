using System.Security.Cryptography;

namespace ResourcePackages.Security;

/// <summary>Trusts the public keys in a PEM text (one or more "PUBLIC KEY" blocks, for key rotation).</summary>
public sealed class PemManifestKeySource : IManifestKeySource
{
    private readonly IReadOnlyList<ECDsa> _keys;

    public PemManifestKeySource(string pem) => _keys = ManifestSigner.ReadPublicKeys(pem);

    public IReadOnlyList<ECDsa> GetKeys() => _keys;
}
