using System.Security.Cryptography;
using Engine.App;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using ResourcePackages.Security;

namespace ResourcePackages.Tests.Support;

/// <summary>
/// A headless engine runtime with its own temporary data folders, a fresh signing key trusted by the package
/// manager, quick retries, and a record of the log.
/// </summary>
public sealed class PackageTestEnvironment : IDisposable
{
    public PackageTestEnvironment(bool initialize = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "rp-tests", Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Streaming = Path.Combine(Root, "streaming");
        ServerRoot = Path.Combine(Root, "server");
        ContentRoot = Path.Combine(Root, "content");
        Directory.CreateDirectory(Root);
        KeyPath = Path.Combine(Root, "keys", "signing.pem");
        Key = ManifestSigner.CreateKey();
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        File.WriteAllText(KeyPath, ManifestSigner.ExportPrivateKeyPem(Key));
        Host = NewHost();
        Log = new LogRecorder(Host.Runtime.Log);
        Settings = new ResourcePackageSettings
        {
            KeySource = new PemManifestKeySource(ManifestSigner.ExportPublicKeyPem(Key)),
            RetryBaseDelay = TimeSpan.FromMilliseconds(10),
            RetryMaxDelay = TimeSpan.FromMilliseconds(50),
        };
        if (initialize)
            ResourcePackageManager.Initialize(Settings);
    }

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.App.PersistentDataPath = Persistent;
        host.Runtime.App.StreamingAssetsPath = Streaming;
        host.Runtime.Types.Register(typeof(TextHolder).Assembly);
        return host;
    }

    /// <summary>A new engine runtime on the same folders, as after a restart of the app; the manager is initialised again.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = NewHost();
        Log.Follow(Host.Runtime.Log);
        ResourcePackageManager.Initialize(Settings);
    }

    public string Root { get; }

    public string Persistent { get; }

    public string Streaming { get; }

    public string ServerRoot { get; }

    public string ContentRoot { get; }

    public string KeyPath { get; }

    public ECDsa Key { get; }

    public HeadlessHost Host { get; private set; }

    public ResourcePackageSettings Settings { get; }

    /// <summary>The decryption service of the main package's last host initialisation.</summary>
    public TestDecryption? MainDecryption { get; set; }

    /// <summary>The log of every runtime this environment made, restarts included.</summary>
    public LogRecorder Log { get; }

    /// <summary>Runs frames (real time passes between them) until the operation is done.</summary>
    public T Run<T>(T operation, double seconds = 30) where T : IEngineOperation
    {
        Assert.True(Host.RunUntilReal(() => operation.IsDone, TimeSpan.FromSeconds(seconds)), $"{operation} did not finish within {seconds} s.");
        return operation;
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
