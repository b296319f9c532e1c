/*
 * Runs the package builder's build command in-process on a small content tree and checks what it
 * writes. The constructor writes the content and a description with a bundled package, "main", and
 * a raw one, "raw"; Build supplies the common arguments and returns the exit code. Tests then open
 * the signed manifests with the exported public key and compare them with the stored files, the
 * streaming copies and the built-in file list. The last test checks glob matching without a build.
 */
using System.Text.Json;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using PackageBuilder;
using ResourcePackages.Bundles;
using ResourcePackages.Manifests;
using ResourcePackages.Security;

namespace Tools.Tests.PackageBuilder;

/// <summary>The shape the shell's built-in file record takes: a data asset with a list of elements.</summary>
public sealed class BuiltinFileRecord : DataAsset
{
    public List<Element> BuildinFiles = new();

    public sealed class Element
    {
        public string PackageName = "";
        public string FileName = "";
        /// <summary>
        /// Holds the same text as the manifest's Crc32, the checksum the test compares it with, not
        /// ContentCrc32.
        /// </summary>
        public string FileCRC32 = "";
    }
}

public sealed class BuilderCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "builder-tests", Guid.NewGuid().ToString("N"));

    public BuilderCommandTests()
    {
        // The $asset reference points from init.bundle's content into data.bundle, which is what
        // makes the first depend on the second.
        Write("content/Assets/_Init/Res/Main.prefab", """{ "name": "Main", "components": [ { "type": "X", "fields": { "t": { "$asset": "Assets/Data/Hello.txt" } } } ] }""");
        Write("content/Assets/Data/Hello.txt", "hello");
        Write("content/Assets/Data/Notes.meta", "editor file");
        Write("content/Assets/Audio/GeneratedSoundBanks/Init.bnk", "bank bytes");
        // Covers both forms of Builtin: a list that names data.bundle and leaves init.bundle out,
        // and "All" for the raw package.
        Write("description.json", """
            { "Packages": [
                { "Name": "main", "Builtin": ["data.bundle"],
                  "Bundles": [ { "Name": "init.bundle", "Include": ["Assets/_Init/**"], "Scrambled": true },
                               { "Name": "data.bundle", "Include": ["Assets/Data/**"] } ],
                  "Tags": { "Boot": ["Assets/_Init/**"] } },
                { "Name": "raw", "RawFiles": ["Assets/Audio/**"], "Builtin": "All",
                  "Tags": { "AudioBnk": ["**/GeneratedSoundBanks/**"] } } ] }
            """);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Replaces a file that exists, which lets a test swap the constructor's description for its
    /// own.
    /// </summary>
    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private string P(string relative) => Path.Combine(_root, relative);

    /// <summary>
    /// The version folder joins the two numbers: 1.2.0 and 7 give 1.2.0.7. With no channel or
    /// platform given, the output lands under Developer/Windows. Extra options come last, so a test
    /// can also repeat one, such as --latest.
    /// </summary>
    private int Build(params string[] extra) => BuilderCommand.Run(
    [
        "build", "--content", P("content"), "--description", P("description.json"), "--server-out", P("server"),
        "--streaming-out", P("streaming"), "--builtin-manifest", P("builtin/BuildinFileManifest.asset.json"),
        "--latest", "1.2.0", "--internal", "7", "--key", P("devkeys/signing.pem"), .. extra,
    ]);

    [Fact]
    public void WithoutAKeyTheBuildStopsUnlessADevelopmentKeyIsAskedFor()
    {
        // No key file exists yet, so the build must fail and leave no server output behind.
        Assert.Equal(1, Build());
        Assert.False(Directory.Exists(P("server/Developer")));
        Assert.Equal(0, Build("--create-dev-key", "--public-key-out", P("player/PackageSigningKey.txt")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(P("devkeys/signing.pem")));
        string publicKey = File.ReadAllText(P("player/PackageSigningKey.txt"));
        Assert.Contains("BEGIN PUBLIC KEY", publicKey);
        // A private key in PEM form has PRIVATE in its header, so this catches one exported by
        // mistake.
        Assert.DoesNotContain("PRIVATE", publicKey);
        // A second build uses the same key.
        Assert.Equal(0, Build("--public-key-out", P("player/PackageSigningKey.txt")));
        Assert.Equal(publicKey, File.ReadAllText(P("player/PackageSigningKey.txt")));
    }

    [Fact]
    public void TheServerFolderHoldsTheVersionFileSignedManifestsAndFiles()
    {
        Assert.Equal(0, Build("--create-dev-key", "--public-key-out", P("PackageSigningKey.txt")));
        using var version = JsonDocument.Parse(File.ReadAllText(P("server/Developer/Windows/Version.txt")));
        Assert.Equal("1.2.0", version.RootElement.GetProperty("LatestGameVersion").GetString());
        Assert.Equal("7", version.RootElement.GetProperty("InternalGameVersion").GetString());
        string folder = P("server/Developer/Windows/1.2.0.7");
        var keys = ManifestSigner.ReadPublicKeys(File.ReadAllText(P("PackageSigningKey.txt")));
        var main = ManifestCodec.Open(File.ReadAllBytes(Path.Combine(folder, "main_1.2.0.7.manifest")), "main", keys, "main", "1.2.0.7");
        var init = main.FindFile("init.bundle")!;
        Assert.True(init.Encrypted);
        Assert.Equal(["data.bundle"], init.Dependencies);
        Assert.Equal(["Boot"], main.FindAsset("Assets/_Init/Res/Main.prefab")!.Tags);
        Assert.Null(main.FindAsset("Assets/Data/Notes.meta"));
        byte[] stored = File.ReadAllBytes(Path.Combine(folder, init.FileName));
        // Size counts the stored, still scrambled bytes, so it is compared before the next step
        // changes the array.
        Assert.Equal(init.Size, stored.Length);
        // Apply works in place and undoes the scrambling, after which the bundle's RPKB mark shows
        // at the start.
        BundleScrambler.Apply(stored, BundleScrambler.DefaultKey);
        Assert.Equal("RPKB"u8.ToArray(), stored[..4]);
        // The content checksum belongs to the unscrambled bytes, so loading has to come after
        // Apply.
        using (var stream = new MemoryStream(stored))
            Assert.NotNull(AssetBundle.LoadFromStream(stream, init.ContentCrcValueForTest()));
        var raw = ManifestCodec.Open(File.ReadAllBytes(Path.Combine(folder, "raw_1.2.0.7.manifest")), "raw", keys, "raw", "1.2.0.7");
        var bank = Assert.Single(raw.Files);
        Assert.True(bank.Raw);
        Assert.EndsWith(".bnk", bank.FileName);
        // A raw file is stored as it is, with no bundle around it, so its text reads back
        // unchanged.
        Assert.Equal("bank bytes", File.ReadAllText(Path.Combine(folder, bank.FileName)));
    }

    [Fact]
    public void TheReadOnlyCopiesAndTheBuiltInFileListMatchTheManifests()
    {
        Assert.Equal(0, Build("--create-dev-key", "--public-key-out", P("PackageSigningKey.txt")));
        var keys = ManifestSigner.ReadPublicKeys(File.ReadAllText(P("PackageSigningKey.txt")));
        var main = ManifestCodec.Open(File.ReadAllBytes(P("streaming/Packages/main/main_1.2.0.7.manifest")), "main", keys);
        // The version file holds the bare version; even a line break at its end would fail this
        // comparison.
        Assert.Equal("1.2.0.7", File.ReadAllText(P("streaming/Packages/main/main.version")));
        var data = main.FindFile("data.bundle")!;
        Assert.True(File.Exists(P($"streaming/Packages/main/{data.FileName}")));
        // init.bundle is in the manifest but not in the package's Builtin list, so its file must
        // not be copied.
        Assert.False(File.Exists(P($"streaming/Packages/main/{main.FindFile("init.bundle")!.FileName}")));

        using var host = new HeadlessHost();
        // Registers this assembly's types with the runtime before the reader is asked for a
        // BuiltinFileRecord.
        host.Runtime.Types.Register(typeof(BuiltinFileRecord).Assembly);
        var record = DataAssetReader.Read<BuiltinFileRecord>("BuildinFileManifest", File.ReadAllText(P("builtin/BuildinFileManifest.asset.json")));
        // One entry is data.bundle from main and the other is the bank file, the raw package's
        // single file. They follow the order of the packages in the description.
        Assert.Equal(2, record.BuildinFiles.Count);
        var first = record.BuildinFiles[0];
        Assert.Equal(("main", data.FileName, data.Crc32), (first.PackageName, first.FileName, first.FileCRC32));
        Assert.Equal("raw", record.BuildinFiles[1].PackageName);
    }

    [Fact]
    public void SceneFilesAreScenesAndTheirReferencesMakeDependencies()
    {
        Write("content/Assets/_Init/Res/Garden.scene", """{ "objects": [ { "name": "Root", "components": [ { "type": "X", "fields": { "t": { "$asset": "Assets/Data/Hello.txt" } } } ] } ] }""");
        Write("content/Assets/Data/Old.level", "{}");
        // Takes the place of the constructor's description, so this build has no raw package and
        // Main.prefab belongs to no bundle.
        Write("description.json", """
            { "Packages": [ { "Name": "main",
                  "Bundles": [ { "Name": "scene.bundle", "Include": ["Assets/_Init/Res/Garden.scene"] },
                               { "Name": "data.bundle", "Include": ["Assets/Data/**"] } ] } ] }
            """);
        Assert.Equal(0, Build("--create-dev-key", "--public-key-out", P("PackageSigningKey.txt")));
        var keys = ManifestSigner.ReadPublicKeys(File.ReadAllText(P("PackageSigningKey.txt")));
        var main = ManifestCodec.Open(File.ReadAllBytes(P("server/Developer/Windows/1.2.0.7/main_1.2.0.7.manifest")), "main", keys);
        Assert.Equal("scene", main.FindAsset("Assets/_Init/Res/Garden.scene")!.Type);
        Assert.Equal(["data.bundle"], main.FindFile("scene.bundle")!.Dependencies);
        // The .level ending gets the plain type "file", while .scene gets "scene".
        Assert.Equal("file", main.FindAsset("Assets/Data/Old.level")!.Type);
    }

    [Fact]
    public void OneBuildWritesTheSamePackagesForEveryPlatformItNames()
    {
        Assert.Equal(0, Build("--create-dev-key", "--public-key-out", P("PackageSigningKey.txt"), "--platform", "Android,IOS,Windows,MacOS"));
        var keys = ManifestSigner.ReadPublicKeys(File.ReadAllText(P("PackageSigningKey.txt")));
        // Folder listing has no promised order, so the names are sorted here and again for each
        // platform. Android's list is the reference.
        string[] files = Directory.EnumerateFiles(P("server/Developer/Android/1.2.0.7")).Select(Path.GetFileName).Order().ToArray()!;
        Assert.Contains("main_1.2.0.7.manifest", files);
        foreach (string platform in new[] { "Android", "IOS", "Windows", "MacOS" })
        {
            using var version = JsonDocument.Parse(File.ReadAllText(P($"server/Developer/{platform}/Version.txt")));
            Assert.Equal("1.2.0", version.RootElement.GetProperty("LatestGameVersion").GetString());
            string folder = P($"server/Developer/{platform}/1.2.0.7");
            Assert.Equal(files, Directory.EnumerateFiles(folder).Select(Path.GetFileName).Order().ToArray());
            // The signed manifests are compared byte for byte too, so a signature that came out
            // different for one platform would fail here.
            foreach (string file in files)
                Assert.Equal(File.ReadAllBytes(P($"server/Developer/Android/1.2.0.7/{file}")), File.ReadAllBytes(Path.Combine(folder, file)));
            Assert.NotNull(ManifestCodec.Open(File.ReadAllBytes(Path.Combine(folder, "raw_1.2.0.7.manifest")), "raw", keys, "raw", "1.2.0.7"));
        }
    }

    [Theory]
    [InlineData("--latest", "../1")]
    [InlineData("--channel", "a/b")]
    [InlineData("--platform", "Android,a/b")]
    [InlineData("--platform", "Android,,IOS")]
    [InlineData("--platform", "Android,android")]
    public void FolderNamesFromTheCommandLineMustBeSafe(string option, string value)
    {
        // With --create-dev-key a missing key cannot be the cause of exit code 1, so the bad name
        // must be.
        Assert.Equal(1, Build("--create-dev-key", option, value));
        // Searches the whole temp folder, because a name like ../1 could put the output beside its
        // usual place.
        Assert.Empty(Directory.EnumerateFiles(_root, "*.manifest", SearchOption.AllDirectories));
    }

    [Fact]
    public void GlobsMatchFoldersAndNames()
    {
        // ** spans any number of folders, here Assets/Audio in front and Android/Music.bnk behind.
        Assert.True(new Glob("**/GeneratedSoundBanks/**").IsMatch("Assets/Audio/GeneratedSoundBanks/Android/Music.bnk"));
        Assert.True(new Glob("Assets/**").IsMatch("Assets/a.txt"));
        Assert.True(new Glob("Assets/*.txt").IsMatch("Assets/a.txt"));
        // A single * stays within one folder level, so it cannot match b/a.
        Assert.False(new Glob("Assets/*.txt").IsMatch("Assets/b/a.txt"));
        Assert.True(new Glob("Assets/?.txt").IsMatch("Assets/a.txt"));
    }
}

internal static class ManifestFileExtensions
{
    /// <summary>
    /// Reads the checksum as hex digits without a 0x prefix, so "000000ff" gives 255; a prefix
    /// would throw.
    /// </summary>
    public static uint ContentCrcValueForTest(this ManifestFile file) => uint.Parse(file.ContentCrc32, System.Globalization.NumberStyles.HexNumber);
}
