using System.Text.Json.Serialization;

namespace ResourcePackages.Manifests;

/// <summary>One file of a package version: a bundle (our container) or a raw file used whole.</summary>
public sealed class ManifestFile
{
    /// <summary>The bundle's or raw file's name inside the package (assets name it).</summary>
    public string Name { get; set; } = "";

    /// <summary>The file's name on the server and in the read-only data folder.</summary>
    public string FileName { get; set; } = "";

    /// <summary>Stored size in bytes.</summary>
    public long Size { get; set; }

    /// <summary>CRC-32 of the stored bytes, as 8 lower-case hex digits.</summary>
    public string Crc32 { get; set; } = "";

    /// <summary>CRC-32 of the unscrambled content (equal to <see cref="Crc32"/> when not scrambled).</summary>
    public string ContentCrc32 { get; set; } = "";

    /// <summary>SHA-256 of the stored bytes, as 64 lower-case hex digits.</summary>
    public string Sha256 { get; set; } = "";

    /// <summary>Stored scrambled: loads go through the package's decryption service.</summary>
    public bool Encrypted { get; set; }

    /// <summary>A raw file: used whole, not a bundle.</summary>
    public bool Raw { get; set; }

    /// <summary>Names of the bundles this one needs loaded first (already transitive).</summary>
    public List<string> Dependencies { get; set; } = new();

    [JsonIgnore]
    internal uint ContentCrcValue { get; set; }

    public override string ToString() => $"{Name} ({FileName}, {Size} bytes)";
}
