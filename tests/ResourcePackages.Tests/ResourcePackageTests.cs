/*
 * Runs whole packages from a demo build through a local server, the cache and the loaders, and
 * checks what ends up on disk, in memory and in the log. Most tests follow one path: build the
 * content, start the server, create the packages in host mode, update their manifests, download
 * the files, then load. That order matters, since downloaders and loads work from the active
 * manifest and a load needs its files present. Tests of damage change a file between two of these
 * steps. The test environment owns the folders, frame loop and log that the steps share.
 */
using System.Security.Cryptography;
using DevServer;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;
using ResourcePackages.Manifests;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests;

public sealed class ResourcePackageTests
{
    /// <summary>
    /// The version a build makes when no other is asked for; it names the server folder and is part
    /// of the manifest's file name.
    /// </summary>
    private const string V1 = "1.0.0.1";

    [Fact]
    public void AFreshDownloadOfTwoPackagesGivesByteIdenticalFilesAndWorkingLoads()
    {
        using var env = new PackageTestEnvironment();
        var build = DemoContent.Build(env);
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, raw) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        // Nothing is shipped or saved yet, so the version is an empty string until the first
        // manifest update, which also writes the version file checked below.
        Assert.Equal("", main.PackageVersion);
        PackageSetup.UpdateManifests(env, V1, main, raw);
        Assert.Equal(V1, File.ReadAllText(Path.Combine(main.CacheRoot, DemoContent.Main + ".version")));

        var mainDownloader = main.CreateResourceDownloader(10, 3, 30);
        var rawDownloader = raw.CreateResourceDownloader(10, 3, 30);
        Assert.Equal(4, mainDownloader.TotalDownloadCount);
        Assert.Equal(2, rawDownloader.TotalDownloadCount);
        // On an empty cache the downloader covers the whole manifest, so its byte total is the sum
        // of the listed sizes.
        Assert.Equal(build.Packages[1].Manifest.Files.Sum(f => f.Size), rawDownloader.TotalDownloadBytes);
        // Both downloaders report into this one list. The entry looked for later can only be the
        // raw package's last report, with 2 of 2 files and its full byte count.
        var progress = new List<(int, int, long, long)>();
        int overCalls = 0;
        foreach (var downloader in new[] { mainDownloader, rawDownloader })
        {
            downloader.OnDownloadProgress = (t, c, tb, cb) => progress.Add((t, c, tb, cb));
            // Runs on the main thread, as it checks itself, so the plain counter needs no lock.
            // One call per downloader makes 2.
            downloader.OnDownloadOver = ok =>
            {
                Assert.True(ok);
                Assert.True(env.Host.Runtime.IsMainThread);
                overCalls++;
            };
            downloader.BeginDownload();
        }
        env.Run(mainDownloader);
        env.Run(rawDownloader);
        // Extra frames after both downloads are done would reveal a second completion call.
        env.Host.RunFrames(3);
        Assert.Equal(2, overCalls);
        Assert.Contains((2, 2, rawDownloader.TotalDownloadBytes, rawDownloader.TotalDownloadBytes), progress);

        foreach (var (package, built) in new[] { (main, build.Packages[0]), (raw, build.Packages[1]) })
        {
            // The server stores files under their manifest file name, while the cache chooses its
            // own path, so both sides are looked up before the bytes are compared.
            foreach (var file in built.Manifest.Files)
                Assert.Equal(File.ReadAllBytes(Path.Combine(build.VersionFolder, file.FileName)), File.ReadAllBytes(package.Cache.PathOf(file)));
            // A finished download must have left the temp folder, so a remaining file would mean a
            // partial copy was not moved or removed.
            Assert.Empty(Directory.GetFiles(package.Cache.TempFolder));
        }

        // The main template resolves its text asset from another bundle of the same package.
        var template = main.LoadAssetSync<ObjectTemplate>(DemoContent.MainPrefab);
        Assert.Equal(OperationStatus.Succeed, template.Status);
        var instance = EngineObject.Instantiate(template.GetAssetObject<ObjectTemplate>()!);
        var text = instance.GetComponent<TextHolder>()!.text;
        Assert.Equal("hello from the package", text!.Text);

        // Goes through the manager instead of the package; it reaches the default package, which
        // is main. The text is already loaded as a dependency of the template, so the same object
        // comes back and the count of 2 includes that earlier use.
        var textHandle = ResourcePackageManager.LoadAssetAsync<TextAsset>(DemoContent.HelloText);
        Assert.True(textHandle.IsDone, "an asset that is already loaded gives a done handle at once");
        Assert.Same(text, textHandle.AssetObject);
        Assert.Equal(2, textHandle.ReferenceCount);

        var bank = raw.LoadRawFileSync(DemoContent.InitBank);
        Assert.EndsWith(".bnk", bank.GetRawFilePath());
        // A raw file is compared with its source in the content folder, which shows that the build
        // stores it unchanged.
        Assert.Equal(File.ReadAllBytes(Path.Combine(env.ContentRoot, DemoContent.InitBank)), bank.GetRawFileData());

        Assert.Equal([DemoContent.AotDll], main.GetAssetInfos("AOTAssemblies").Select(i => i.AssetPath));
        // The order of the paths is checked too, not just which assets have the tag. An unknown
        // tag gives an empty list, not an exception.
        Assert.Equal([DemoContent.MusicBank, DemoContent.InitBank], raw.GetAssetInfos("AudioBnk").Select(i => i.AssetPath));
        Assert.Empty(main.GetAssetInfos("NoSuchTag"));
        Assert.True(ResourcePackageManager.CheckLocationValid(DemoContent.HotDll));
        Assert.False(ResourcePackageManager.CheckLocationValid("Assets/None.prefab"));

        // The code bundle is scrambled, so bytes equal to the source show that the decryption
        // service was used for this load.
        var dll = main.LoadAssetSync<TextAsset>(DemoContent.HotDll);
        Assert.Equal(File.ReadAllBytes(Path.Combine(env.ContentRoot, DemoContent.HotDll)), dll.GetAssetObject<TextAsset>()!.Bytes);
    }

    [Fact]
    public void AWarmStartWithASavedVersionAndCompleteFilesNeedsNoNetwork()
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env);
        // The block ends the server's life before the restart, so the second half cannot reach it
        // by accident.
        using (var server = DevServerHost.Start(env.ServerRoot))
        {
            var (main, raw) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
            PackageSetup.UpdateManifests(env, V1, main, raw);
            PackageSetup.DownloadAll(env, main, raw);
        }
        env.Restart();
        // Nothing listens there any more.
        var (warmMain, warmRaw) = PackageSetup.HostPackages(env, "http://127.0.0.1:9/none");
        // Read before a manifest update is asked for, so the version comes from what the first run
        // saved on disk.
        Assert.Equal(V1, warmMain.PackageVersion);
        PackageSetup.UpdateManifests(env, V1, warmMain, warmRaw);
        var downloader = warmMain.CreateResourceDownloader(10, 3, 30);
        Assert.Equal(0, downloader.TotalDownloadCount);
        int overCalls = 0;
        // A success adds 1 and a failure 100, so the expected total of 1 rules out a failure, a
        // second call and no call at all. An empty download still has to report its end.
        downloader.OnDownloadOver = ok => overCalls += ok ? 1 : 100;
        downloader.BeginDownload();
        env.Run(downloader);
        env.Host.RunFrames(2);
        Assert.Equal(1, overCalls);
        Assert.Equal(0, warmRaw.CreateResourceDownloader(10, 3, 30).TotalDownloadCount);
        Assert.Equal(OperationStatus.Succeed, warmMain.LoadAssetSync<ObjectTemplate>(DemoContent.MainPrefab).Status);
    }

    [Fact]
    public void ATamperedManifestIsRefusedAndNothingOfItIsKept()
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env);
        string manifestPath = Path.Combine(env.ServerRoot, DemoContent.VersionPath(V1), PackageManifest.FileNameFor(DemoContent.Main, V1));
        byte[] bytes = File.ReadAllBytes(manifestPath);
        // One flipped bit keeps the file's length, so the refusal has to come from the signature.
        bytes[^20] ^= 0x01;
        File.WriteAllBytes(manifestPath, bytes);
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, _) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        var update = env.Run(main.UpdatePackageManifestAsync(V1));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("signature", update.Error);
        Assert.Null(main.ActiveManifest);
        // Checked on disk as well as in memory: a refused manifest left in the folder, or a
        // version saved for it, could be picked up by a later start.
        Assert.Empty(Directory.GetFiles(main.Cache.ManifestsFolder));
        Assert.False(File.Exists(main.Cache.VersionFile));
    }

    /// <summary>
    /// The content is valid and the signature well formed; only the signer is wrong. That tells
    /// this case apart from the flipped bit above.
    /// </summary>
    [Fact]
    public void AManifestSignedByAnotherKeyIsRefused()
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env);
        // Uses a named curve with a fresh random key, so the new signature can only fail at
        // verification against the key the package accepts.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string folder = Path.Combine(env.ServerRoot, DemoContent.VersionPath(V1));
        string manifestPath = Path.Combine(folder, PackageManifest.FileNameFor(DemoContent.Main, V1));
        // Opening with the environment's key gives the manifest as built, and sealing it again
        // changes nothing but the signer.
        var manifest = ManifestCodec.Open(File.ReadAllBytes(manifestPath), "m", [env.Key]);
        File.WriteAllBytes(manifestPath, ManifestCodec.Seal(manifest, other));
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, _) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        var update = env.Run(main.UpdatePackageManifestAsync(V1));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("does not verify", update.Error);
    }

    [Fact]
    public void ATraversalNameInASignedManifestIsRefusedAndNothingIsWrittenOutsideTheCache()
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env);
        string folder = Path.Combine(env.ServerRoot, DemoContent.VersionPath(V1));
        string manifestPath = Path.Combine(folder, PackageManifest.FileNameFor(DemoContent.Main, V1));
        var manifest = ManifestCodec.Open(File.ReadAllBytes(manifestPath), "m", [env.Key]);
        // Four levels up would leave the cache folder if the name were joined to a path unchecked.
        manifest.Files[0].FileName = "../../../../evil.bin";
        // Signed with the accepted key, so the signature verifies and the refusal has to come from
        // the check of file names.
        File.WriteAllBytes(manifestPath, ManifestCodec.Seal(manifest, env.Key));
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, _) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        var update = env.Run(main.UpdatePackageManifestAsync(V1));
        Assert.Equal(OperationStatus.Failed, update.Status);
        // The error has to lead a reader to the cause: the manifest, the entry in it and the
        // offending path segment.
        Assert.Contains(PackageManifest.FileNameFor(DemoContent.Main, V1), update.Error);
        Assert.Contains(manifest.Files[0].Name, update.Error);
        Assert.Contains("\"..\"", update.Error);
        Assert.Empty(Directory.EnumerateFiles(Path.GetTempPath(), "evil.bin", SearchOption.TopDirectoryOnly));
        // Searches the whole test root, because the place an unchecked name would reach depends on
        // how deep the cache lies.
        Assert.Empty(Directory.EnumerateFiles(env.Root, "evil.bin", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(main.Cache.ManifestsFolder));
    }

    /// <summary>
    /// Damages one bundle in two places in turn: on the server, where the download must refuse it,
    /// and in the cache, where the load must. The same damaged bytes serve both halves.
    /// </summary>
    [Fact]
    public void ATamperedBundleOnTheServerFailsItsDownloadAndATamperedCacheFileFailsItsLoad()
    {
        using var env = new PackageTestEnvironment();
        var build = DemoContent.Build(env);
        var data = build.Packages[0].Manifest.Files.First(f => f.Name == "data.bundle");
        string served = Path.Combine(build.VersionFolder, data.FileName);
        byte[] original = File.ReadAllBytes(served);
        // Cloned because the intact bytes are needed later, to repair the server and to compare
        // the final download.
        byte[] bad = (byte[])original.Clone();
        bad[^5] ^= 0x80;
        File.WriteAllBytes(served, bad);
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, _) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        PackageSetup.UpdateManifests(env, V1, main);
        var downloader = main.CreateResourceDownloader(4, 1, 10);
        downloader.BeginDownload();
        env.Run(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // The pattern after "is" covers both kinds, so it does not matter whether the CRC or the
        // hash notices the damage first.
        Assert.Contains(downloader.Failures, f => f.FileName == data.FileName && f.Kind is Download.DownloadFailureKind.CrcMismatch or Download.DownloadFailureKind.HashMismatch);
        // A rejected download must not appear under its final cache path, where a search by size
        // would take it for a good file.
        Assert.False(File.Exists(main.Cache.PathOf(data)));

        // Served right, then damaged in the cache with its size kept: the bundle load refuses it, and the damaged
        // copy is deleted so that the next downloader fetches it again.
        File.WriteAllBytes(served, original);
        PackageSetup.DownloadAll(env, main);
        string cached = main.Cache.PathOf(data);
        File.WriteAllBytes(cached, bad);
        var load = main.LoadAssetSync<TextAsset>(DemoContent.HelloText);
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("content CRC", load.LastError);
        Assert.Contains("deleted", load.LastError);
        // A handle for a failed load holds no object, so the damaged content cannot reach the
        // caller.
        Assert.Null(load.AssetObject);
        Assert.False(File.Exists(cached));
        Assert.True(env.Log.Contains($"File \"{data.FileName}\" ({data.Name}) of package \"{DemoContent.Main}\" fails its check", LogType.Warning));

        // Only the deleted file is listed, so the other cached files still count as present and
        // are not fetched again.
        Assert.Equal([data.FileName], main.CreateResourceDownloader(4, 1, 10).Files.Select(f => f.FileName));
        PackageSetup.DownloadAll(env, main);
        Assert.Equal(original, File.ReadAllBytes(cached));
        // The same location loads after having failed, so neither the failure nor the damaged
        // bundle stays in memory.
        Assert.Equal("hello from the package", main.LoadAssetSync<TextAsset>(DemoContent.HelloText).GetAssetObject<TextAsset>()!.Text);
    }

    /// <summary>
    /// The three strings choose a way of reading in the switch below; each runs on an environment
    /// of its own and must end with the same exception and the same deletion.
    /// </summary>
    [Theory]
    [InlineData("open read")]
    [InlineData("data")]
    [InlineData("text")]
    public void ADamagedCachedRawFileIsNeverHandedOutButDeletedAndDownloadedAgain(string how)
    {
        using var env = new PackageTestEnvironment();
        var build = DemoContent.Build(env);
        using var server = DevServerHost.Start(env.ServerRoot);
        var (_, raw) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        PackageSetup.UpdateManifests(env, V1, raw);
        PackageSetup.DownloadAll(env, raw);
        var bank = raw.GetAssetInfo(DemoContent.InitBank);
        // The asset info gives the bundle's name, and the manifest entry of that name gives the
        // file's cache path.
        var file = build.Packages[1].Manifest.Files.Single(f => f.Name == bank.BundleName);
        string cached = raw.Cache.PathOf(file);
        byte[] original = File.ReadAllBytes(cached);
        byte[] bad = (byte[])original.Clone();
        // Flips one bit in the middle, so the size still matches and the file is found as if
        // intact.
        bad[bad.Length / 2] ^= 0x01;
        File.WriteAllBytes(cached, bad);

        var handle = raw.LoadRawFileSync(bank);
        // Found by size, as every cached file is; the content is checked as it is read.
        Assert.Equal(cached, handle.GetRawFilePath());
        // Whole-file reads give nothing; a stream throws on the read that reaches the end.
        var error = Assert.Throws<FileCheckException>(() =>
        {
            switch (how)
            {
                // Copies to the end on purpose, since a caller that stopped early would not meet
                // the exception.
                case "open read":
                    using (var stream = handle.OpenRead())
                        stream.CopyTo(Stream.Null);
                    break;
                case "data":
                    handle.GetRawFileData();
                    break;
                default:
                    handle.GetRawFileText();
                    break;
            }
        });
        Assert.True(error.Deleted);
        Assert.Equal(file.FileName, error.FileName);
        Assert.Contains("CRC-32", error.Message);
        Assert.False(File.Exists(cached));
        handle.Release();

        // The deletion alone makes the file show up as missing; the manifest is not updated in
        // between.
        Assert.Equal([file.FileName], raw.CreateResourceDownloader(4, 1, 10).Files.Select(f => f.FileName));
        PackageSetup.DownloadAll(env, raw);
        // Locals are disposed in reverse order, so this handle is released before the server and
        // the environment go.
        using var again = raw.LoadRawFileSync(bank);
        Assert.Equal(original, again.GetRawFileData());
    }

    /// <summary>
    /// Covers two cases: raw files that are all replaced between the versions, and main files of
    /// which some are shared and must survive the clearing.
    /// </summary>
    [Fact]
    public void ClearingTheCacheDeletesFilesTheActiveManifestNoLongerListsAndKeepsTheListedOnes()
    {
        using var env = new PackageTestEnvironment();
        var first = DemoContent.Build(env, "1");
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, raw) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        PackageSetup.UpdateManifests(env, V1, main, raw);
        PackageSetup.DownloadAll(env, main, raw);
        // Collected before the second version exists. The later packages use the same cache
        // folder, so these are the paths the clearing has to delete.
        var oldRawFiles = first.Packages[1].Manifest.Files.Select(raw.Cache.PathOf).ToList();

        // The other seed changes part of the content, which gives the changed files new names
        // beside the old ones in the cache.
        var second = DemoContent.Build(env, "2", seed: 2);
        string v2 = "1.0.0.2";
        var (main2, raw2) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, v2));
        PackageSetup.UpdateManifests(env, v2, main2, raw2);
        // Downloading before clearing leaves both versions' files on disk, so the clearing has
        // something to delete and something to keep.
        PackageSetup.DownloadAll(env, main2, raw2);
        var clear = env.Run(raw2.ClearUnusedCacheFilesAsync());
        Assert.Equal(OperationStatus.Succeed, clear.Status);
        Assert.All(oldRawFiles, path => Assert.False(File.Exists(path)));
        Assert.Contains(oldRawFiles[0], clear.ClearedFiles);
        Assert.All(second.Packages[1].Manifest.Files, f => Assert.True(File.Exists(raw2.Cache.PathOf(f))));
        // Version 1's manifest must go as well, which leaves just the active one.
        Assert.Single(Directory.GetFiles(raw2.Cache.ManifestsFolder));

        var clearMain = env.Run(main2.ClearUnusedCacheFilesAsync());
        Assert.Equal(OperationStatus.Succeed, clearMain.Status);
        // The hello text and the scene did not change between the versions: their files are kept.
        Assert.All(second.Packages[0].Manifest.Files, f => Assert.True(File.Exists(main2.Cache.PathOf(f))));
        // The check above shows that the listed files are there; the equal count shows that
        // nothing else is.
        Assert.Equal(second.Packages[0].Manifest.Files.Count, Directory.GetFiles(main2.Cache.CacheFilesFolder).Length);
    }

    [Fact]
    public void BuiltInFilesAreUsedAndOneFailingItsCheckIsDownloadedWithALine()
    {
        using var env = new PackageTestEnvironment();
        var build = DemoContent.Build(env, builtinMain: "All");
        var mainFiles = build.Packages[0].Manifest.Files;
        // Reports the damaged file as built in too, so the package has to find the damage by its
        // own check and not by a missing entry.
        var query = new TestBuiltinQuery(mainFiles.Select(f => (DemoContent.Main, f.FileName)));
        var damaged = mainFiles.First(f => f.Name == "scenes.bundle");
        string shipped = Path.Combine(env.Streaming, "Packages", DemoContent.Main, damaged.FileName);
        byte[] bytes = File.ReadAllBytes(shipped);
        // The last byte changes and the size does not, so the file's presence and length still
        // look right.
        bytes[^1] ^= 1;
        File.WriteAllBytes(shipped, bytes);
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, _) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1), query);
        // The shipped copy's manifest is the starting manifest.
        Assert.Equal(V1, main.PackageVersion);
        // The intact built-in files count as present, so the damaged one is the only file left to
        // download.
        var downloader = main.CreateResourceDownloader(4, 1, 10);
        Assert.Equal([damaged.FileName], downloader.Files.Select(f => f.FileName));
        Assert.True(env.Log.Contains($"built-in file \"{damaged.FileName}\" fails its check", LogType.Warning));
        // Loads before a download has run, which shows that the built-in bundles are read
        // directly.
        Assert.Equal(OperationStatus.Succeed, main.LoadAssetSync<ObjectTemplate>(DemoContent.MainPrefab).Status);
        // The scene is loaded only after this step has put a good copy of scenes.bundle in the
        // cache.
        PackageSetup.DownloadAll(env, main);
        var scene = env.Run(main.LoadSceneAsync(DemoContent.Level, SceneLoadMode.Additive));
        Assert.Equal(OperationStatus.Succeed, scene.Status);
    }

    /// <summary>
    /// Runs without a server, so whatever loads here must come from the shipped files.
    /// </summary>
    [Fact]
    public void OfflineModeUsesTheShippedCopyAndFailsWithoutOne()
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env, builtinMain: "All", builtinRaw: "All");
        var main = ResourcePackageManager.CreatePackage(DemoContent.Main);
        var raw = ResourcePackageManager.CreatePackage(DemoContent.Raw);
        var parameters = new OfflinePlayModeParameters { DecryptionServices = new TestDecryption() };
        var init = env.Run(main.InitializeAsync(parameters));
        Assert.Equal(OperationStatus.Succeed, init.Status);
        Assert.Equal(V1, init.PackageVersion);
        Assert.Equal(OperationStatus.Succeed, env.Run(raw.InitializeAsync(parameters)).Status);
        Assert.Equal(0, main.CreateResourceDownloader(10, 3, 300).TotalDownloadCount);
        var template = env.Run(main.LoadAssetAsync<ObjectTemplate>(DemoContent.MainPrefab));
        Assert.Equal(OperationStatus.Succeed, template.Status);
        // The path lies in the streaming folder, so the raw file is used where it was shipped and
        // not copied to the cache first.
        Assert.StartsWith(env.Streaming, raw.LoadRawFileSync(DemoContent.InitBank).GetRawFilePath());

        // No content was built under this name, so the initialisation fails at its first step,
        // reading the version file.
        var missing = ResourcePackageManager.CreatePackage("nothingShipped");
        var failed = env.Run(missing.InitializeAsync(new OfflinePlayModeParameters()));
        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Contains("version file", failed.Error);
        // A load on a package that failed to initialise does not throw; it gives a finished handle
        // that states the reason.
        var load = missing.LoadAssetSync<TextAsset>("Assets/x.txt");
        Assert.True(load.IsDone);
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("not initialised", load.LastError);
    }

    /// <summary>
    /// Follows one asset's count from 2 to 0 and calls the unload at 1 and at 0; only the second
    /// call may unload it. A separate code bundle stays loaded meanwhile as a control.
    /// </summary>
    [Fact]
    public void ReferenceCountsDecideWhatUnloadUnusedAssetsUnloads()
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env);
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, _) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        PackageSetup.UpdateManifests(env, V1, main);
        PackageSetup.DownloadAll(env, main);
        var a = main.LoadAssetSync<TextAsset>(DemoContent.HelloText);
        var b = main.LoadAssetSync<TextAsset>(DemoContent.HelloText);
        var dll = main.LoadAssetSync<TextAsset>(DemoContent.HotDll);
        var asset = a.GetAssetObject<TextAsset>()!;
        Assert.Equal(2, a.ReferenceCount);
        a.Release();
        // The second release of the same handle must do nothing. The count goes from 2 to 1 with
        // the first and stays there; otherwise this call would take the reference that b still
        // holds.
        a.Release();
        Assert.Equal(OperationStatus.None, a.Status);
        Assert.Null(a.AssetObject);
        Assert.Equal(1, b.ReferenceCount);
        main.UnloadUnusedAssets();
        Assert.Same(asset, b.AssetObject);
        // Dispose gives up a reference as Release does, so the count drops from 1 to 0 and the
        // next unload may take the asset.
        b.Dispose();
        main.UnloadUnusedAssets();
        env.Host.RunFrame();
        Assert.False(EngineObject.IsAlive(asset));
        // The bundle left is the one the dll handle still uses, so unloading goes bundle by
        // bundle.
        Assert.Equal(1, main.LoadedBundleCount);
        Assert.Equal(OperationStatus.Succeed, dll.Status);
        dll.Release();
        main.UnloadUnusedAssets();
        Assert.Equal(0, main.LoadedBundleCount);
        // The scrambled code bundle's stream was handed over by the decryption service and is closed on unload.
        Assert.NotEmpty(env.MainDecryption!.Streams);
        // Assert.All passes on an empty list, which is why the check above first makes sure that
        // streams were recorded.
        Assert.All(env.MainDecryption.Streams, s => Assert.False(s.CanRead));
        var again = main.LoadAssetSync<TextAsset>(DemoContent.HelloText);
        // A new object shows that the asset was read again and not taken from a leftover entry.
        Assert.NotSame(asset, again.AssetObject);
    }

    [Fact]
    public void ScenesLoadAdditivelyAndUnload()
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env);
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, _) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        PackageSetup.UpdateManifests(env, V1, main);
        PackageSetup.DownloadAll(env, main);
        // Scenes that exist beforehand are counted in, so the test relies only on the increase of
        // 2.
        int before = SceneManager.Scenes.Count;
        var first = ResourcePackageManager.LoadSceneAsync(DemoContent.Level, SceneLoadMode.Additive);
        // Same package and location as the load above, which goes through the manager. The two
        // loads must give two scenes with different handles, not one shared scene.
        var second = main.LoadSceneAsync(DemoContent.Level, SceneLoadMode.Additive);
        int completions = 0;
        first.Completed += _ => completions++;
        env.Run(first);
        env.Run(second);
        Assert.Equal(1, completions);
        Assert.Equal(before + 2, SceneManager.Scenes.Count);
        Assert.NotEqual(first.SceneObject!.Handle, second.SceneObject!.Handle);
        Assert.Equal(["LevelRoot", "Sun"], first.SceneObject.GetRootGameObjects().Select(o => o.Name));
        // Kept in a local because the handle becomes invalid with the unload, while the scene's
        // own state is still to be checked.
        var scene = first.SceneObject;
        var unload = env.Run(first.UnloadAsync());
        Assert.Equal(OperationStatus.Succeed, unload.Status);
        Assert.False(scene.IsLoaded);
        Assert.False(first.IsValid);
        // Unloading twice gives a failed operation instead of an exception, and the second scene
        // is not touched by it.
        Assert.Equal(OperationStatus.Failed, env.Run(first.UnloadAsync()).Status);
        Assert.True(second.SceneObject.IsLoaded);
    }

    [Fact]
    public void QueuedAsynchronousLoadsStartHighestPriorityFirst()
    {
        using var env = new PackageTestEnvironment();
        // With a single slot just one load runs at a time, so the order of completion shows the
        // order of starting.
        env.Settings.MaxConcurrentLoads = 1;
        DemoContent.Build(env);
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, _) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        PackageSetup.UpdateManifests(env, V1, main);
        PackageSetup.DownloadAll(env, main);
        var order = new List<string>();
        // Finds the slot free and starts at once, in spite of the lowest priority. The next two
        // wait, and 50 goes ahead of 1 although it was asked for later.
        var first = main.LoadAssetAsync<TextAsset>(DemoContent.HelloText, 0);
        var low = main.LoadAssetAsync<TextAsset>(DemoContent.AotDll, 1);
        var high = main.LoadAssetAsync<TextAsset>(DemoContent.HotDll, 50);
        first.Completed += h => order.Add("first");
        low.Completed += h => order.Add("low");
        high.Completed += h => order.Add("high");
        // Waiting for the low-priority load is enough, because it finishes last.
        env.Run(low);
        Assert.Equal(["first", "high", "low"], order);
        Assert.True(high.Task.IsCompleted);
    }

    /// <summary>
    /// The reasons tested are a file not downloaded, an unknown location, the wrong kind of load
    /// for a raw or a normal asset, and a wrong asset type. The caller gets a failed handle with a
    /// text for each.
    /// </summary>
    [Fact]
    public void LoadsThatCannotSucceedGiveDoneFailedHandlesWithTheReason()
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env);
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, raw) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        // Only the manifests are fetched, so the location is known but its bundle is not yet on
        // disk.
        PackageSetup.UpdateManifests(env, V1, main, raw);
        var notDownloaded = main.LoadAssetSync<TextAsset>(DemoContent.HelloText);
        Assert.Equal(OperationStatus.Failed, notDownloaded.Status);
        Assert.Contains("not in the cache", notDownloaded.LastError);
        var unknown = env.Run(main.LoadAssetAsync<TextAsset>("Assets/Nothing.txt"));
        Assert.Equal(OperationStatus.Failed, unknown.Status);
        Assert.Contains("has no asset", unknown.LastError);
        Assert.Contains("is a raw file", raw.LoadAssetSync<TextAsset>(DemoContent.InitBank).LastError);
        Assert.Contains("not a raw file", main.LoadRawFileSync(DemoContent.HelloText).LastError);
        PackageSetup.DownloadAll(env, main);
        // After the download the same location loads (the failed load is not kept).
        Assert.Equal(OperationStatus.Succeed, main.LoadAssetSync<TextAsset>(DemoContent.HelloText).Status);
        // The asset is in the cache and loads as text, so this failure comes from the requested
        // type alone.
        Assert.Contains("cannot be read as", main.LoadAssetSync<SceneAsset>(DemoContent.HelloText).LastError);
    }

    /// <summary>
    /// Checks what is left for code that still holds a handle or the package itself after the
    /// package is destroyed.
    /// </summary>
    [Fact]
    public void DestroyingAPackageInvalidatesItsHandlesAndRemovesIt()
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env);
        using var server = DevServerHost.Start(env.ServerRoot);
        var (main, raw) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        // Main stays without a manifest, as it is needed only to show that destroying raw leaves
        // the default package in place.
        PackageSetup.UpdateManifests(env, V1, raw);
        PackageSetup.DownloadAll(env, raw);
        var bank = raw.LoadRawFileSync(DemoContent.InitBank);
        Assert.NotNull(bank.GetRawFilePath());
        ResourcePackageManager.DestroyPackage(DemoContent.Raw);
        Assert.False(bank.IsValid);
        // An invalid handle answers with null instead of a path, so callers have to test for it.
        Assert.Null(bank.GetRawFilePath());
        Assert.True(raw.IsDestroyed);
        Assert.Null(ResourcePackageManager.TryGetPackage(DemoContent.Raw));
        Assert.False(ResourcePackageManager.ContainsPackage(DemoContent.Raw));
        // GetPackage throws for an unknown name, whereas TryGetPackage above returns null for the
        // same one.
        Assert.Throws<InvalidOperationException>(() => ResourcePackageManager.GetPackage(DemoContent.Raw));
        Assert.Same(main, ResourcePackageManager.DefaultPackage);
        // The destroyed object can still be called, and it answers with a failed handle instead of
        // an exception.
        Assert.Equal(OperationStatus.Failed, raw.LoadRawFileSync(DemoContent.InitBank).Status);
    }
}
