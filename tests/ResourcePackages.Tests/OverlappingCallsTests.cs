/*
 * Overlaps two calls on one package by holding the first at a known point while the second runs to
 * its end. The manifest test holds it at a gate in the server's module chain, and the
 * initialisation test holds it on a named pipe put where the saved version file belongs. Once
 * released, the first call must end as Failed with "later" in its error, and the package must keep
 * what the second call set. The few frames run afterwards give a late effect of the first call
 * time to show.
 */
using System.Runtime.InteropServices;
using DevServer;
using ResourcePackages.Manifests;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests;

/// <summary>Two initialisations, or two manifest updates, of one package that overlap: the later call decides.</summary>
public sealed class OverlappingCallsTests
{
    private const string V1 = "1.0.0.1";
    private const string V2 = "1.0.0.2";

    [Fact]
    public void AnOlderManifestUpdateThatFinishesLastNeitherReplacesTheNewerManifestNorSavesItsVersion()
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env, "1");
        DemoContent.Build(env, "2", seed: 2);
        // Matches the V1 manifest by file name, so the V2 request passes freely. It is added
        // before the folder module, so the held request meets the gate before a file can be
        // served.
        var gate = new GateModule(PackageManifest.FileNameFor(DemoContent.Main, V1));
        var options = new DevServerOptions();
        options.Modules.Add(gate);
        options.Modules.Add(new PackageFolderModule(env.ServerRoot));
        // One folder that holds both versions' manifests, so one set of remote services reaches both.
        string v2Manifest = PackageManifest.FileNameFor(DemoContent.Main, V2);
        File.Copy(Path.Combine(env.ServerRoot, DemoContent.VersionPath(V2), v2Manifest), Path.Combine(env.ServerRoot, DemoContent.VersionPath(V1), v2Manifest));
        using var server = DevServerHost.Start(options);
        var (main, _) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));

        var older = main.UpdatePackageManifestAsync(V1);
        // Without this wait the second call could start before the first had reached the server,
        // and the overlap would depend on timing.
        Assert.True(env.Host.RunUntilReal(() => gate.Arrived.IsCompleted, TimeSpan.FromSeconds(20)), "the older request never reached the server");
        var newer = env.Run(main.UpdatePackageManifestAsync(V2));
        Assert.Equal(OperationStatus.Succeed, newer.Status);
        Assert.Equal(V2, main.PackageVersion);

        gate.Open();
        env.Run(older);
        env.Host.RunFrames(3);

        Assert.Equal(OperationStatus.Failed, older.Status);
        Assert.Contains("later", older.Error);
        Assert.Equal(V2, main.PackageVersion);
        Assert.Equal(V2, File.ReadAllText(main.Cache.VersionFile));
    }

    [Fact]
    public void AnOlderInitialisationThatFinishesLastDoesNotUndoTheNewerOne()
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env, builtinMain: "All");
        var main = ResourcePackageManager.CreatePackage(DemoContent.Main);
        // The saved version is a pipe: the host initialisation's read of it waits until the test writes the version.
        string versionFile = Path.Combine(main.CacheRoot, DemoContent.Main + ".version");
        Directory.CreateDirectory(main.CacheRoot);
        // The mode is octal 600, read and write for the owner, and mkfifo returns 0 on success.
        Assert.Equal(0, MakeFifo(versionFile, 0b110_000_000));

        var older = main.InitializeAsync(new HostPlayModeParameters { RemoteServices = new TestRemoteServices("http://127.0.0.1:9/none") });
        var newer = env.Run(main.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new TestDecryption() }));
        Assert.Equal(OperationStatus.Succeed, newer.Status);
        Assert.Equal(PlayMode.Offline, main.PlayMode);
        Assert.False(older.IsDone);

        // Opening the pipe for writing ends the reader's wait and closing it ends the reader's
        // input, so the older call reads exactly V1 and goes on.
        File.WriteAllText(versionFile, V1);
        env.Run(older);
        env.Host.RunFrames(3);

        Assert.Equal(OperationStatus.Failed, older.Status);
        Assert.Contains("later", older.Error);
        Assert.Equal(PlayMode.Offline, main.PlayMode);
        Assert.Equal(OperationStatus.Succeed, main.InitializeStatus);
        Assert.Equal(V1, main.PackageVersion);
        // Offline means no downloads: the host call's services were not taken up.
        Assert.Equal(0, main.CreateResourceDownloader(10, 3, 30).TotalDownloadCount);
        Assert.Equal(OperationStatus.Succeed, main.LoadAssetSync<Engine.Assets.TextAsset>(DemoContent.HelloText).Status);
    }

    /// <summary>
    /// Needs a system whose libc has mkfifo; with SetLastError the error number stays readable
    /// after a failed call.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);
}
