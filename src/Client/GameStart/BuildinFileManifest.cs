using Engine.Assets;

namespace Client.GameStart;

/// <summary>
/// Every file that ships inside the app, for all packages: the built-in data asset "BuildinFileManifest",
/// written by the package builder next to the shipped package copies. The app only reads it.
/// </summary>
public class BuildinFileManifest : DataAsset
{
    /// <summary>The name of the built-in asset.</summary>
    public const string AssetName = "BuildinFileManifest";

    public List<Element> BuildinFiles = new();

    /// <summary>One shipped file.</summary>
    public class Element
    {
        /// <summary>The package the file belongs to, such as "ashwickfern".</summary>
        public string? PackageName;

        /// <summary>The file's name as the package's manifest names it.</summary>
        public string? FileName;

        /// <summary>The file's CRC text as the package's manifest gives it.</summary>
        public string? FileCRC32;
    }
}
