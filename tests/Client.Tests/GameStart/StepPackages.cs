using System.Collections.Concurrent;
using System.Text.Json;
using PackageBuilder;
using ResourcePackages.Bundles;

namespace Client.Tests.GameStart;

/// <summary>
/// Small package sets built by the package builder for one step's tests: a content folder written by the test,
/// both packages of the flow, built into a server folder and a read-only data folder with a key of their own.
/// Each set is built once per test run, by name.
/// </summary>
internal static class StepPackages
{
    private static readonly ConcurrentDictionary<string, Lazy<Built>> s_built = new(StringComparer.Ordinal);

    internal sealed record Built(string Root, string Content, string Server, string Streaming, string BuiltinManifestJson, string PublicKeyPem, string Version);

    /// <summary>Main-package address patterns, as the demo description lays them out.</summary>
    public static PackageSpec MainSpec() => new()
    {
        Name = FlowWorld.Main,
        Bundles =
        {
            new BundleSpec { Name = "init.bundle", Include = { "Assets/_Init/**" }, Scrambled = true },
            new BundleSpec { Name = "hotupdate.bundle", Include = { "Assets/ABResources/Data/Dlls/HotUpdateAssemblies/**" }, Scrambled = true },
            new BundleSpec { Name = "aotmetadata.bundle", Include = { "Assets/ABResources/Data/Dlls/AOTAssemblies/**" } },
            new BundleSpec { Name = "shadervariants.bundle", Include = { "Assets/ABResources/Base/Shader/ShaderVariant/**" } },
        },
        Tags = { ["AOTAssemblies"] = ["Assets/ABResources/Data/Dlls/AOTAssemblies/**"] },
        BuiltinRaw = JsonSerializer.SerializeToElement("All"),
    };

    public static PackageSpec RawSpec() => new()
    {
        Name = FlowWorld.Raw,
        RawFiles = { "Assets/Audio/**", "Assets/Raw/**" },
        Tags = { ["AudioBnk"] = ["**/GeneratedSoundBanks/**", "**/generatedsoundbanks/**", "Assets/Raw/Banks/**"] },
        BuiltinRaw = JsonSerializer.SerializeToElement("All"),
    };

    /// <summary>
    /// The set named <paramref name="name"/>: <paramref name="write"/> fills the content folder (address to bytes),
    /// <paramref name="extraFiles"/> adds build outputs by address; scrambled bundles use <paramref name="scrambleKey"/>.
    /// </summary>
    public static Built Get(string name, Action<Dictionary<string, byte[]>> write, Dictionary<string, string>? extraFiles = null,
        byte scrambleKey = BundleScrambler.DefaultKey) =>
        s_built.GetOrAdd(name, _ => new Lazy<Built>(() => Build(write, extraFiles, scrambleKey), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static Built Build(Action<Dictionary<string, byte[]>> write, Dictionary<string, string>? extraFiles, byte scrambleKey)
    {
        string root = Path.Combine(Path.GetTempPath(), "step-packages", Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        write(files);
        // Every package needs at least one entry to be built.
        files.TryAdd("Assets/_Init/Res/Keep.txt", "keep"u8.ToArray());
        files.TryAdd("Assets/Raw/Keep.txt", "keep"u8.ToArray());
        foreach (var (address, bytes) in files)
        {
            string path = Path.Combine(content, address);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var options = new BuildOptions
        {
            ContentRoot = content,
            Description = new PackageDescription { Packages = { MainSpec(), RawSpec() } },
            ExtraFiles = extraFiles ?? new Dictionary<string, string>(StringComparer.Ordinal),
            ServerOut = Path.Combine(root, "server"),
            StreamingOut = Path.Combine(root, "streaming"),
            BuiltinManifestOut = Path.Combine(root, "builtin", "BuildinFileManifest.asset"),
            PrivateKeyPath = Path.Combine(root, "keys", "signing.pem"),
            CreateKeyIfMissing = true,
            PublicKeyOut = Path.Combine(root, "keys", "public.pem"),
            ScrambleKey = scrambleKey,
        };
        var result = PackageBuild.Run(options);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return new Built(root, content, options.ServerOut, options.StreamingOut, File.ReadAllText(options.BuiltinManifestOut),
            File.ReadAllText(options.PublicKeyOut), result.PackageVersion);
    }

    public static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>A shader-variant collection file naming one variant of a shader.</summary>
    public static byte[] Collection(string shader = "Game/Unlit") =>
        Text($$"""{ "variants": [ { "shader": "{{shader}}", "pass": "Main", "keywords": [] } ] }""");
}
