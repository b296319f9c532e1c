using System.Security.Cryptography;
using Engine.Assets;
using Engine.Core;

namespace ResourcePackages.Security;

/// <summary>
/// Trusts the public keys in a built-in resource (a PEM text asset, by default "PackageSigningKey"). Read once;
/// a missing or unreadable resource trusts nothing, so every manifest is refused with an error saying why.
/// </summary>
public sealed class BuiltinManifestKeySource : IManifestKeySource
{
    public const string DefaultResourceName = "PackageSigningKey";
    private readonly string _resourceName;
    private IReadOnlyList<ECDsa>? _keys;

    public BuiltinManifestKeySource(string resourceName = DefaultResourceName) => _resourceName = resourceName;

    public IReadOnlyList<ECDsa> GetKeys()
    {
        if (_keys is not null)
            return _keys;
        var text = EngineRuntime.Current.Builtins.Load<TextAsset>(_resourceName);
        if (text is null)
        {
            Log.Error($"The package signing key \"{_resourceName}\" is not among the built-in resources: no manifest can be trusted.");
            return _keys = [];
        }
        try
        {
            return _keys = ManifestSigner.ReadPublicKeys(text.Text);
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            Log.Error($"The package signing key \"{_resourceName}\" cannot be read ({ex.Message}): no manifest can be trusted.");
            return _keys = [];
        }
    }
}
