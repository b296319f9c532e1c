/*
 * Checks how a scrambled bundle fails to load when the package has no decryption service or one
 * with the wrong key. Each test initialises the package itself, so that it can choose the service,
 * then updates the manifest and downloads the files before it loads. Both tests run with the
 * synchronous and the asynchronous load, which must end alike.
 */
using DevServer;
using Engine.Assets;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests.Loading;

public sealed class BundleRecordTests
{
    private const string V1 = "1.0.0.1";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AScrambledBundleWithoutADecryptionServiceFailsWithTheReasonWhileAPlainOneLoads(bool sync)
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env);
        using var server = DevServerHost.Start(env.ServerRoot);
        var main = ResourcePackageManager.CreatePackage(DemoContent.Main);
        var init = env.Run(main.InitializeAsync(new HostPlayModeParameters
        {
            RemoteServices = new TestRemoteServices(PackageSetup.FolderUrl(server.BaseAddress, V1), null),
        }));
        // Initialising succeeds without a decryption service; the lack shows only when a scrambled
        // bundle is loaded.
        Assert.Equal(OperationStatus.Succeed, init.Status);
        PackageSetup.UpdateManifests(env, V1, main);
        PackageSetup.DownloadAll(env, main);

        // The code modules sit in a scrambled bundle, the text in a plain one.
        var scrambled = sync ? main.LoadAssetSync<TextAsset>(DemoContent.HotDll) : env.Run(main.LoadAssetAsync<TextAsset>(DemoContent.HotDll));
        // The plain load shows that the failure stays with the one bundle and does not spoil the
        // package.
        var plain = sync ? main.LoadAssetSync<TextAsset>(DemoContent.HelloText) : env.Run(main.LoadAssetAsync<TextAsset>(DemoContent.HelloText));

        Assert.Equal(OperationStatus.Failed, scrambled.Status);
        Assert.Null(scrambled.AssetObject);
        Assert.Contains($"of package \"{DemoContent.Main}\" failed to load: it is scrambled and the package has no decryption service", scrambled.LastError);
        Assert.Equal(OperationStatus.Succeed, plain.Status);
        Assert.Equal("hello from the package", plain.GetAssetObject<TextAsset>()!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnIntactScrambledBundleReadWithTheWrongKeyFailsButItsCachedFileIsKept(bool sync)
    {
        using var env = new PackageTestEnvironment();
        var build = DemoContent.Build(env);
        using var server = DevServerHost.Start(env.ServerRoot);
        var main = ResourcePackageManager.CreatePackage(DemoContent.Main);
        // A service is present this time, but its key is not the one the content was scrambled
        // with.
        var init = env.Run(main.InitializeAsync(new HostPlayModeParameters
        {
            RemoteServices = new TestRemoteServices(PackageSetup.FolderUrl(server.BaseAddress, V1), null),
            DecryptionServices = new TestDecryption(0x3A),
        }));
        Assert.Equal(OperationStatus.Succeed, init.Status);
        PackageSetup.UpdateManifests(env, V1, main);
        PackageSetup.DownloadAll(env, main);
        // The asset address leads to its bundle name, and that to the manifest entry whose cache
        // path is checked below.
        var file = build.Packages[0].Manifest.Files.Single(f => f.Name == main.GetAssetInfo(DemoContent.HotDll).BundleName);

        var load = sync ? main.LoadAssetSync<TextAsset>(DemoContent.HotDll) : env.Run(main.LoadAssetAsync<TextAsset>(DemoContent.HotDll));

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("scrambling key", load.LastError);
        // The stored file matches its signed entry: nothing is deleted or fetched again.
        Assert.True(File.Exists(main.Cache.PathOf(file)));
        // A downloader lists what the cache lacks, so a count of 0 means the bundle still counts
        // as present.
        Assert.Equal(0, main.CreateResourceDownloader(4, 1, 10).TotalDownloadCount);
    }
}
