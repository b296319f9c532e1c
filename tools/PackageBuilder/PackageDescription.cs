using System.Text.Json;
using System.Text.Json.Serialization;

namespace PackageBuilder;

/// <summary>
/// What to build, as JSON: packages, each with bundles (a name, address patterns, scrambled or not) or raw files,
/// tags by address pattern, the data types of ".asset" files, and which files ship in the read-only data folder.
/// Addresses are paths relative to the content folder ("Assets/_Init/Res/Main.prefab").
/// </summary>
public sealed class PackageDescription
{
    public List<PackageSpec> Packages { get; set; } = new();

    public static PackageDescription Load(string path)
    {
        var description = JsonSerializer.Deserialize<PackageDescription>(File.ReadAllText(path), new JsonSerializerOptions
        {
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        return description ?? throw new InvalidDataException($"{path}: empty package description.");
    }
}

public sealed class PackageSpec
{
    public string Name { get; set; } = "";

    /// <summary>Bundles in order: a file goes into the first bundle whose patterns match it.</summary>
    public List<BundleSpec> Bundles { get; set; } = new();

    /// <summary>Address patterns of files that become raw files (each its own entry, used whole).</summary>
    public List<string> RawFiles { get; set; } = new();

    /// <summary>Tag name to address patterns.</summary>
    public Dictionary<string, List<string>> Tags { get; set; } = new();

    /// <summary>Data asset address (or pattern) to the full name of its data type.</summary>
    public Dictionary<string, string> DataTypes { get; set; } = new();

    /// <summary>Which files ship in the read-only data folder: "All", "None", or bundle / raw-file names.</summary>
    [JsonPropertyName("Builtin")]
    public JsonElement BuiltinRaw { get; set; }

    /// <summary>Patterns of addresses to leave out (editor files, notes).</summary>
    public List<string> Exclude { get; set; } = new();
}

public sealed class BundleSpec
{
    public string Name { get; set; } = "";

    public List<string> Include { get; set; } = new();

    /// <summary>Stored XOR-scrambled; the client loads it through its decryption service.</summary>
    public bool Scrambled { get; set; }
}
