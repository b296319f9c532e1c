using System.Security.Cryptography;

namespace ResourcePackages.Security;

/// <summary>Where the client gets the public keys it trusts for manifest signatures.</summary>
public interface IManifestKeySource
{
    /// <summary>The trusted ECDSA P-256 public keys. Empty means nothing is trusted and every manifest is refused.</summary>
    IReadOnlyList<ECDsa> GetKeys();
}
