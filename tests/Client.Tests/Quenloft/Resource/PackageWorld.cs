/*
 * Gives resource tests a running package system over known content. The first world triggers a
 * single package build; each constructor then starts a headless host, initialises the package from
 * that build's output and puts a resource manager on top of it. Tests wait for asynchronous work
 * through Run, which steps the host's frames. ResourcePackageManager is static, so a world has to
 * be disposed to take its package out again, and Dispose goes from the manager down to the host
 * because the upper layers use the lower ones.
 */
using System.Text;
using System.Text.Json;
using Engine.App;
using Engine.Hosting;
using PackageBuilder;
using Quenloft.ObjectPool;
using Quenloft.Resource;
using ResourcePackages;
using ResourcePackages.Security;

namespace Client.Tests.Quenloft.Resource;

/// <summary>An asset type that is not an engine object, read from ".plain" files.</summary>
internal sealed record PlainData(string Text);

/// <summary>
/// A headless runtime whose main package "ashwickfern" is a real package built by the package builder and
/// initialised offline from the read-only data folder, with a resource manager on a fresh object-pool module.
/// The packages are built once per test run; every world has its own runtime and writable folder.
/// </summary>
internal sealed class PackageWorld : IDisposable
{
    public const string Hero = "Assets/Res/Hero.prefab";
    public const string Note = "Assets/Res/Note.txt";
    public const string Other = "Assets/Res/Other.txt";
    public const string Plain = "Assets/Res/Thing.plain";
    /// <summary>
    /// Packed like the others, but its text is not valid JSON; Missing, in contrast, is an address
    /// for which Build writes no file.
    /// </summary>
    public const string Bad = "Assets/Res/Bad.prefab";
    public const string Raw = "Assets/Raw/Data.bin";
    public const string Arena = "Assets/Scenes/Arena.scene";
    public const string Broken = "Assets/Scenes/Broken.scene";
    public const string Missing = "Assets/Res/Missing.txt";

    /// <summary>
    /// One thread runs Build while others wait for its result. An exception is kept as well, so
    /// after a failed build each later world fails with the same error instead of building again.
    /// </summary>
    private static readonly Lazy<Built> s_built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// Lies under the shared build root but has a name of its own, so Dispose can delete it without
    /// touching the packages other worlds read.
    /// </summary>
    private readonly string _persistent;

    private sealed record Built(string Root, string Streaming, string PublicKeyPem);

    /// <summary>
    /// With setDefaultPackage false the package is still created and initialised, but this
    /// constructor does not make it the default one.
    /// </summary>
    public PackageWorld(bool setDefaultPackage = true)
    {
        var built = s_built.Value;
        _persistent = Path.Combine(built.Root, "persistent", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost();
        Host.Runtime.Log.MirrorToConsole = false;
        Host.Runtime.App.StreamingAssetsPath = built.Streaming;
        Host.Runtime.App.PersistentDataPath = _persistent;
        Log = new LogRecorder();
        // The key comes from the same build that signed the packages; a public key from another
        // build would not match their signatures.
        ResourcePackageManager.Initialize(new ResourcePackageSettings { KeySource = new PemManifestKeySource(built.PublicKeyPem) });
        // Decodes the file's bytes as UTF-8, so Thing.plain becomes a PlainData whose Text is
        // "plain".
        ResourcePackageManager.AssetReaders.Add(typeof(PlainData), [".plain"], c => new PlainData(Encoding.UTF8.GetString(c.Bytes)));
        Package = ResourcePackageManager.CreatePackage(PackageResourceManager.MainPackageName);
        var initialization = Package.InitializeAsync(new OfflinePlayModeParameters());
        // Being done does not mean having succeeded, hence the separate status check that follows.
        Run(() => initialization.IsDone);
        Assert.Equal(OperationStatus.Succeed, initialization.Status);
        if (setDefaultPackage)
            ResourcePackageManager.SetDefaultPackage(Package);
        Pools = new ObjectPoolManager();
        Manager = new PackageResourceManager();
        Manager.SetObjectPoolManager(Pools);
    }

    public HeadlessHost Host { get; }

    public LogRecorder Log { get; }

    public ResourcePackage Package { get; }

    public ObjectPoolManager Pools { get; }

    public PackageResourceManager Manager { get; }

    /// <summary>Runs frames, letting real time pass for the package's worker reads, until the condition holds.</summary>
    public void Run(Func<bool> until, double seconds = 20) =>
        Assert.True(Host.RunUntilReal(until, TimeSpan.FromSeconds(seconds)), "The condition did not hold in time.");

    public void Dispose()
    {
        // Shut down before the pools, which it was handed in the constructor.
        Manager.Shutdown();
        Pools.Shutdown();
        // Destroyed while the runtime is still current: the package closes its scenes through the scene manager.
        ResourcePackageManager.DestroyPackage(Package.PackageName);
        Log.Dispose();
        Host.Dispose();
        try
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException and so is ignored too.
            Directory.Delete(_persistent, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Built Build()
    {
        // The GUID keeps test processes that run at the same time out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), "quenloft-tests", Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        Write(content, Hero, """{ "name": "Hero" }""");
        Write(content, Note, "note");
        Write(content, Other, "other");
        Write(content, Plain, "plain");
        Write(content, Bad, "{ this is not a template");
        Write(content, Raw, "raw bytes");
        Write(content, Arena, """{ "objects": [ { "name": "ArenaRoot" } ] }""");
        Write(content, Broken, "{ this is not a scene");

        string keys = Path.Combine(root, "keys");
        var options = new BuildOptions
        {
            ContentRoot = content,
            ServerOut = Path.Combine(root, "server"),
            StreamingOut = Path.Combine(root, "streaming"),
            PrivateKeyPath = Path.Combine(keys, "signing.pem"),
            CreateKeyIfMissing = true,
            PublicKeyOut = Path.Combine(keys, "public.pem"),
            Description = new PackageDescription
            {
                Packages =
                {
                    new PackageSpec
                    {
                        // Must be the name the constructor passes to CreatePackage. The three
                        // address patterns below do not overlap: Res and Scenes go into bundles,
                        // Raw stays outside them.
                        Name = PackageResourceManager.MainPackageName,
                        Bundles =
                        {
                            new BundleSpec { Name = "res.bundle", Include = { "Assets/Res/**" } },
                            new BundleSpec { Name = "scenes.bundle", Include = { "Assets/Scenes/**" } },
                        },
                        RawFiles = { "Assets/Raw/**" },
                        BuiltinRaw = JsonSerializer.SerializeToElement("All"),
                    },
                },
            },
        };
        PackageBuild.Run(options);
        // Deletion waits for the end of the process because the worlds share this output; no
        // single world can know that it is the last.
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
        return new Built(root, options.StreamingOut, File.ReadAllText(options.PublicKeyOut));
    }

    /// <summary>
    /// The address's forward slashes become folders under the root, and the missing ones are
    /// created first because WriteAllText does not create them.
    /// </summary>
    private static void Write(string root, string address, string text)
    {
        string path = Path.Combine(root, address);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
