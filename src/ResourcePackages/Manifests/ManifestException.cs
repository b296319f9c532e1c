namespace ResourcePackages.Manifests;

/// <summary>A manifest that cannot be trusted or used: bad signature, bad format, or an unsafe entry.</summary>
public sealed class ManifestException : Exception
{
    public ManifestException(string manifestName, string? entry, string message, Exception? inner = null)
        : base(entry is null ? $"Manifest \"{manifestName}\": {message}" : $"Manifest \"{manifestName}\", entry \"{entry}\": {message}", inner)
    {
        ManifestName = manifestName;
        Entry = entry;
    }

    public string ManifestName { get; }

    /// <summary>The entry at fault, with control characters escaped; null for the manifest as a whole.</summary>
    public string? Entry { get; }
}
