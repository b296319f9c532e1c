/*
 * Puts the main and raw demo packages into the state that download tests start from, driving each
 * package operation through the environment's frame loop. A test gets a folder address from
 * FolderUrl, initialises the packages against it with HostPackages, moves them to a version with
 * UpdateManifests, then fetches the bundles with DownloadAll. Each step asserts its own success,
 * so a broken setup fails here instead of later in the test.
 */
namespace ResourcePackages.Tests.Support;

/// <summary>Creates and initialises the two demo packages in host mode against a server folder.</summary>
public static class PackageSetup
{
    /// <summary>
    /// Resolves the version path against the server address and drops the closing slash.
    /// </summary>
    public static string FolderUrl(Uri server, string version) => new Uri(server, DemoContent.VersionPath(version)).ToString().TrimEnd('/');

    public static (ResourcePackage Main, ResourcePackage Raw) HostPackages(PackageTestEnvironment env, string folderUrl,
        TestBuiltinQuery? query = null, string? fallbackUrl = null)
    {
        // Looks the package up before creating it, so a second call reuses a package the manager
        // already knows.
        var main = ResourcePackageManager.TryGetPackage(DemoContent.Main) ?? ResourcePackageManager.CreatePackage(DemoContent.Main);
        ResourcePackageManager.SetDefaultPackage(main);
        var raw = ResourcePackageManager.TryGetPackage(DemoContent.Raw) ?? ResourcePackageManager.CreatePackage(DemoContent.Raw);
        // A fresh instance on each call, published on the environment so that a test can inspect
        // the streams opened for the main package; the raw package's own instance stays private.
        env.MainDecryption = new TestDecryption();
        var mainInit = env.Run(main.InitializeAsync(new HostPlayModeParameters
        {
            RemoteServices = new TestRemoteServices(folderUrl, fallbackUrl),
            BuiltinQueryServices = query,
            DecryptionServices = env.MainDecryption,
        }));
        Assert.Equal(OperationStatus.Succeed, mainInit.Status);
        var rawInit = env.Run(raw.InitializeAsync(new HostPlayModeParameters
        {
            RemoteServices = new TestRemoteServices(folderUrl, fallbackUrl),
            BuiltinQueryServices = query,
            DecryptionServices = new TestDecryption(),
            KeepFileExtension = true,
        }));
        Assert.Equal(OperationStatus.Succeed, rawInit.Status);
        return (main, raw);
    }

    public static void UpdateManifests(PackageTestEnvironment env, string version, params ResourcePackage[] packages)
    {
        foreach (var package in packages)
        {
            var update = env.Run(package.UpdatePackageManifestAsync(version, autoSaveVersion: true, timeout: 20));
            Assert.True(update.Status == OperationStatus.Succeed, update.Error);
        }
    }

    /// <summary>Downloads what each package lacks; asserts the completion came once, with success.</summary>
    public static void DownloadAll(PackageTestEnvironment env, params ResourcePackage[] packages)
    {
        foreach (var package in packages)
        {
            var downloader = package.CreateResourceDownloader(10, 3, 30);
            int overCalls = 0;
            // Stays null until the callback runs, and a null fails the assertion below just as
            // false does.
            bool? result = null;
            // Attached before the download begins, so that a completion raised early is still
            // counted.
            downloader.OnDownloadOver = ok =>
            {
                overCalls++;
                result = ok;
            };
            downloader.BeginDownload();
            env.Run(downloader, 60);
            // Two more frames give a wrongly repeated completion the chance to show up in the
            // count.
            env.Host.RunFrames(2);
            Assert.Equal(1, overCalls);
            Assert.True(result, downloader.Error);
        }
    }
}
