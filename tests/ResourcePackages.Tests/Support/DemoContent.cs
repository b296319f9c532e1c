/*
 * Supplies the sample game that tests build and then download or load. Build writes seeded content
 * files under the environment's content root, then runs the package build on them with a
 * description of two packages, one bundled and one raw. The address constants tie the two halves
 * together: the description's patterns must match the paths WriteContent creates.
 */
using System.Text.Json;
using PackageBuilder;

namespace ResourcePackages.Tests.Support;

/// <summary>
/// A small two-package game: the main package with a scrambled bundle holding the main template (which names a
/// text asset in another bundle), a scene, code modules and tagged metadata; the raw-file package with sound banks.
/// </summary>
public static class DemoContent
{
    public const string Main = "ashwickfern";
    public const string Raw = "ashwickfernRaw";
    public const string MainPrefab = "Assets/_Init/Res/Main.prefab";
    public const string HelloText = "Assets/Data/Hello.txt";
    public const string Level = "Assets/Scenes/Level.scene";
    public const string HotDll = "Assets/ABResources/Data/Dlls/HotUpdateAssemblies/Game.dll.bytes";
    public const string AotDll = "Assets/ABResources/Data/Dlls/AOT/System.Core.dll.bytes";
    public const string InitBank = "Assets/Audio/GeneratedSoundBanks/Init.bnk";
    public const string MusicBank = "Assets/Audio/GeneratedSoundBanks/Android/Music.bnk";

    /// <summary>
    /// One Random feeds the four binary files in turn, so the same seed repeats the same bytes.
    /// Another seed changes only those four and leaves the prefab, text and scene as they were.
    /// Reordering the binary writes or altering a length shifts the bytes of those that follow.
    /// </summary>
    public static void WriteContent(string root, int seed = 1)
    {
        var random = new Random(seed);
        // The "$asset" address repeats HelloText by hand, so the two must change together. It
        // points from init.bundle into data.bundle, which makes the prefab depend on a second
        // bundle.
        Write(root, MainPrefab, """
            { "name": "Main", "components": [ { "type": "ResourcePackages.Tests.Support.TextHolder", "fields": { "text": { "$asset": "Assets/Data/Hello.txt" } } } ] }
            """);
        Write(root, HelloText, "hello from the package");
        Write(root, Level, """{ "objects": [ { "name": "LevelRoot" }, { "name": "Sun" } ] }""");
        Write(root, HotDll, Bytes(random, 20_000));
        Write(root, AotDll, Bytes(random, 5_000));
        Write(root, InitBank, Bytes(random, 150_000));
        Write(root, MusicBank, Bytes(random, 70_000));
    }

    /// <summary>
    /// Each built-in argument becomes a JSON string element, the form BuiltinRaw takes. Both code
    /// files land in dlls.bundle, but the AOTAssemblies tag pattern matches only AotDll.
    /// </summary>
    public static PackageDescription Description(string builtinMain = "None", string builtinRaw = "None") => new()
    {
        Packages =
        [
            new PackageSpec
            {
                Name = Main,
                Bundles =
                [
                    new BundleSpec { Name = "init.bundle", Include = ["Assets/_Init/**"], Scrambled = true },
                    new BundleSpec { Name = "data.bundle", Include = ["Assets/Data/**"] },
                    new BundleSpec { Name = "scenes.bundle", Include = ["Assets/Scenes/*.scene"] },
                    new BundleSpec { Name = "dlls.bundle", Include = ["Assets/ABResources/Data/Dlls/**"], Scrambled = true },
                ],
                Tags = new() { ["AOTAssemblies"] = ["Assets/ABResources/Data/Dlls/AOT/*.bytes"] },
                BuiltinRaw = JsonSerializer.SerializeToElement(builtinMain),
            },
            new PackageSpec
            {
                Name = Raw,
                RawFiles = ["Assets/Audio/**"],
                Tags = new() { ["AudioBnk"] = ["**/GeneratedSoundBanks/**"] },
                BuiltinRaw = JsonSerializer.SerializeToElement(builtinRaw),
            },
        ],
    };

    /// <summary>Writes the content and builds it into the environment's server (and read-only) folders.</summary>
    public static BuildResult Build(PackageTestEnvironment env, string internalVersion = "1", string builtinMain = "None",
        string builtinRaw = "None", int seed = 1, PackageDescription? description = null, bool? shipCopies = null)
    {
        // Shipped copies (and their manifests) only when a test asks for built-in files: a fresh install has none.
        bool ship = shipCopies ?? (builtinMain != "None" || builtinRaw != "None");
        // The content must be on disk before the build runs on that folder. When a description is
        // passed, the built-in arguments no longer shape it, yet they still decide whether copies
        // ship unless shipCopies is set.
        WriteContent(env.ContentRoot, seed);
        return PackageBuild.Run(new BuildOptions
        {
            ContentRoot = env.ContentRoot,
            Description = description ?? Description(builtinMain, builtinRaw),
            ServerOut = env.ServerRoot,
            StreamingOut = ship ? env.Streaming : null,
            BuiltinManifestOut = Path.Combine(env.Root, "builtin", "BuildinFileManifest.asset.json"),
            PrivateKeyPath = env.KeyPath,
            InternalVersion = internalVersion,
        });
    }

    /// <summary>The server folder of a version, relative to the server root: "Developer/Windows/1.0.0.N".</summary>
    public static string VersionPath(string version) => $"Developer/Windows/{version}";

    /// <summary>
    /// Encodes as UTF-8 without a byte order mark, so the file holds just the text.
    /// </summary>
    private static void Write(string root, string address, string text) => Write(root, address, System.Text.Encoding.UTF8.GetBytes(text));

    private static void Write(string root, string address, byte[] bytes)
    {
        // The address doubles as the relative path, and its folders are created on demand because
        // the content root may start empty.
        string path = Path.Combine(root, address);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Advances the caller's generator, so each call's result depends on the calls before it.
    /// </summary>
    private static byte[] Bytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
