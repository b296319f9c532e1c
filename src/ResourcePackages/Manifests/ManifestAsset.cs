namespace ResourcePackages.Manifests;

/// <summary>One asset of a package version: where it is and what it is.</summary>
public sealed class ManifestAsset
{
    /// <summary>The asset's address (its asset path, such as "Assets/_Init/Res/Main.prefab").</summary>
    public string Address { get; set; } = "";

    /// <summary>The <see cref="ManifestFile.Name"/> of the bundle or raw file holding it.</summary>
    public string Bundle { get; set; } = "";

    /// <summary>The asset kind the builder saw ("prefab", "scene", "text", "data", ...); informational.</summary>
    public string Type { get; set; } = "";

    /// <summary>For data assets: the full name of the data type, so untyped loads can read it.</summary>
    public string? DataType { get; set; }

    public List<string> Tags { get; set; } = new();

    public override string ToString() => Address;
}
