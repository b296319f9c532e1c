/*
 * Drives ResourceDownloaderOperation against a local server that can stall, cut, corrupt or refuse
 * transfers, and checks what reaches the cache. Prepare builds and hosts the demo raw package,
 * while BuildRawPackage and HostPackage do so for files of chosen sizes. Download attaches the
 * callbacks, starts the operation and runs the frame loop until it ends. The kill tests run the
 * downloader in a child process with StartProbe, stop it with KillWhen, and go on in this process
 * with the same persistent folder. Faults have to be set before the download starts and cleared
 * before a retry can succeed.
 */
using System.Diagnostics;
using ResourcePackages.Download;
using ResourcePackages.Manifests;
using ResourcePackages.Operations;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests.Operations;

public sealed class ResourceDownloaderOperationTests
{
    private const string V1 = "1.0.0.1";

    /// <summary>
    /// Collects what the callbacks reported, so a test can compare it with the state of the
    /// operation itself.
    /// </summary>
    private sealed class Outcome
    {
        /// <summary>
        /// Counted rather than flagged, so a second report of the end shows up.
        /// </summary>
        public int OverCalls;
        /// <summary>
        /// Stays null until the end is reported, so asserting either result also fails when no
        /// report came.
        /// </summary>
        public bool? Succeeded;
        public List<string> Errors { get; } = new();
        public List<long> Bytes { get; } = new();
    }

    /// <summary>
    /// Packages[1] of the demo build is the raw package, and only its manifest is updated. Served
    /// is the folder the server reads from, which tests use as the reference for byte comparisons.
    /// </summary>
    private static (ResourcePackage Raw, ManifestFile Init, ManifestFile Music, string Served) Prepare(PackageTestEnvironment env, LoopbackServer server)
    {
        var build = DemoContent.Build(env);
        var (_, raw) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        PackageSetup.UpdateManifests(env, V1, raw);
        var files = build.Packages[1].Manifest.Files;
        return (raw, files.Single(f => f.Name == DemoContent.InitBank), files.Single(f => f.Name == DemoContent.MusicBank), build.VersionFolder);
    }

    private static Outcome Download(PackageTestEnvironment env, ResourceDownloaderOperation downloader)
    {
        var outcome = new Outcome();
        // The callbacks are attached before BeginDownload, so no report can be missed.
        downloader.OnDownloadOver = ok =>
        {
            outcome.OverCalls++;
            outcome.Succeeded = ok;
        };
        downloader.OnDownloadError = (file, error) => outcome.Errors.Add(file + ": " + error);
        downloader.OnDownloadProgress = (_, _, _, bytes) => outcome.Bytes.Add(bytes);
        downloader.BeginDownload();
        env.Run(downloader, 60);
        // The extra frames give a wrongly repeated callback the chance to show in OverCalls.
        env.Host.RunFrames(3);
        return outcome;
    }

    [Theory]
    [InlineData(FaultMode.StallAfterHeaders)]
    [InlineData(FaultMode.Trickle)]
    [InlineData(FaultMode.Truncate)]
    [InlineData(FaultMode.FlipBit)]
    [InlineData(FaultMode.Reset)]
    [InlineData(FaultMode.NotFound)]
    [InlineData(FaultMode.TooManyRequests)]
    [InlineData(FaultMode.ServerError)]
    [InlineData(FaultMode.ContentLengthTooLong)]
    [InlineData(FaultMode.ContentLengthTooShort)]
    public void AFaultOnceEndsInAByteIdenticalFileReportedOnce(FaultMode fault)
    {
        using var env = new PackageTestEnvironment();
        using var server = new LoopbackServer(env.ServerRoot);
        var (raw, init, music, served) = Prepare(env, server);
        // Cue spoils a single request, whereas Always spoils each matching one until ClearFaults.
        server.Cue(init.FileName, fault);
        // The second argument counts retries, not attempts: 3 allows up to 1 + 3 = 4 attempts for
        // a file. The last one is the time-out.
        var downloader = raw.CreateResourceDownloader(4, 3, TimeSpan.FromSeconds(1));
        var outcome = Download(env, downloader);

        Assert.Equal(1, outcome.OverCalls);
        Assert.True(outcome.Succeeded, downloader.Error);
        Assert.Empty(outcome.Errors);
        // A trickled body is slow but complete, so the first request does. The other faults cost
        // one failed request and one good one.
        Assert.Equal(fault == FaultMode.Trickle ? 1 : 2, server.RequestsFor(init.FileName));
        foreach (var file in new[] { init, music })
            Assert.Equal(File.ReadAllBytes(Path.Combine(served, file.FileName)), File.ReadAllBytes(raw.Cache.PathOf(file)));
        // Holds only if the failed attempt's partial file was deleted and the good ones were moved
        // out to the cache.
        Assert.Empty(Directory.GetFiles(raw.Cache.TempFolder));
        Assert.Equal(downloader.TotalDownloadBytes, outcome.Bytes[^1]);
        // Bytes of a failed attempt must not be counted on top of those of its retry, or the sum
        // would pass the total.
        Assert.All(outcome.Bytes, b => Assert.InRange(b, 0, downloader.TotalDownloadBytes));
    }

    [Theory]
    [InlineData(FaultMode.StallAfterHeaders, DownloadFailureKind.Timeout)]
    [InlineData(FaultMode.Truncate, DownloadFailureKind.Truncated)]
    [InlineData(FaultMode.FlipBit, DownloadFailureKind.CrcMismatch)]
    [InlineData(FaultMode.Reset, DownloadFailureKind.Network)]
    [InlineData(FaultMode.NotFound, DownloadFailureKind.HttpStatus)]
    [InlineData(FaultMode.TooManyRequests, DownloadFailureKind.HttpStatus)]
    [InlineData(FaultMode.ServerError, DownloadFailureKind.HttpStatus)]
    [InlineData(FaultMode.ContentLengthTooLong, DownloadFailureKind.SizeMismatch)]
    [InlineData(FaultMode.ContentLengthTooShort, DownloadFailureKind.SizeMismatch)]
    public void APersistentFaultEndsInATypedFailureReportedOnceAndNoFileIsKept(FaultMode fault, DownloadFailureKind kind)
    {
        using var env = new PackageTestEnvironment();
        using var server = new LoopbackServer(env.ServerRoot);
        var (raw, init, music, _) = Prepare(env, server);
        server.Always(init.FileName, fault);
        var downloader = raw.CreateResourceDownloader(4, 1, TimeSpan.FromSeconds(1));
        var outcome = Download(env, downloader);

        Assert.Equal(1, outcome.OverCalls);
        Assert.False(outcome.Succeeded);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        var failure = Assert.Single(downloader.Failures);
        Assert.Equal(init.FileName, failure.FileName);
        // A reset can surface as a network error or as a body that ended early, depending on when
        // it is noticed, so both kinds pass.
        if (kind == DownloadFailureKind.Network)
            Assert.Contains(failure.Kind, new[] { DownloadFailureKind.Network, DownloadFailureKind.Truncated });
        else
            Assert.Equal(kind, failure.Kind);
        // One retry allowed makes 1 + 1 = 2 attempts, each of them a request, yet the error
        // callback below runs once for the file and not once for each attempt.
        Assert.Equal(2, failure.Attempts);
        Assert.Equal(2, server.RequestsFor(init.FileName));
        Assert.Single(outcome.Errors);
        // The failure carries where it happened: package, active version, the address and cause of the file.
        var typed = Assert.IsType<PackageOperationException>(downloader.Exception);
        Assert.Equal((raw.PackageName, V1, failure.Url), (typed.PackageName, typed.PackageVersion, typed.Address));
        Assert.Equal(downloader.Error, typed.Message);
        var cause = Assert.IsType<DownloadException>(typed.InnerException);
        // The inner exception must tell the same story as the entry in Failures, so callers may
        // rely on either.
        Assert.Equal((failure.Kind, failure.FileName, failure.StatusCode), (cause.Kind, cause.FileName, cause.StatusCode));
        Assert.False(File.Exists(raw.Cache.PathOf(init)));
        Assert.True(File.Exists(raw.Cache.PathOf(music)), "the other file is still fetched");
        Assert.Empty(Directory.GetFiles(raw.Cache.TempFolder));
        // Nothing half-written is ever handed out.
        Assert.Equal(OperationStatus.Failed, raw.LoadRawFileSync(DemoContent.InitBank).Status);
        // The next downloader lists what is still missing.
        server.ClearFaults();
        // The list of missing files is made when the downloader is created. The music bank is
        // already cached, so only the failed file is on it.
        var retry = raw.CreateResourceDownloader(4, 1, TimeSpan.FromSeconds(5));
        Assert.Equal([init.FileName], retry.Files.Select(f => f.FileName));
        Assert.True(Download(env, retry).Succeeded);
    }

    [Theory]
    [InlineData(FaultMode.StallAfterHeaders)]
    [InlineData(FaultMode.StallMidBody)]
    public void AStalledServerEndsTheDownloadWithinOneTimeOutOfNoProgressRetriesIncluded(FaultMode fault)
    {
        using var env = new PackageTestEnvironment();
        // The server stalls far longer than the time-out of 2 s used below, so it must be the
        // client that gives up.
        using var server = new LoopbackServer(env.ServerRoot) { StallFor = TimeSpan.FromSeconds(30) };
        var (raw, init, music, _) = Prepare(env, server);
        server.Always(init.FileName, fault);
        server.Always(music.FileName, fault);
        var timeout = TimeSpan.FromSeconds(2);
        var downloader = raw.CreateResourceDownloader(4, 3, timeout);
        var watch = Stopwatch.StartNew();
        TimeSpan? endedAfter = null;
        // The time is taken at completion, because Download runs further frames afterwards that
        // would be counted too.
        downloader.Completed += _ => endedAfter = watch.Elapsed;
        var outcome = Download(env, downloader);

        Assert.Equal(1, outcome.OverCalls);
        Assert.False(outcome.Succeeded);
        Assert.Equal(2, downloader.Failures.Count);
        Assert.All(downloader.Failures, f => Assert.Equal(DownloadFailureKind.Timeout, f.Kind));
        // Every retry was made, yet the four attempts of a file share one time-out: a full time-out each would take
        // four, so the whole stalled download ends within three.
        Assert.All(downloader.Failures, f => Assert.Equal(4, f.Attempts));
        Assert.Equal(4, server.RequestsFor(init.FileName));
        // With a time-out of 2 s the allowed range is 1 s to 6 s; four full time-outs in a row
        // would take 8 s and fail.
        Assert.InRange(endedAfter!.Value, timeout * 0.5, timeout * 3);
        Assert.Empty(Directory.GetFiles(raw.Cache.TempFolder));
        Assert.False(File.Exists(raw.Cache.PathOf(init)));
    }

    [StorageFaultFact(StorageFaultKind.ReadOnly)]
    public void AReadOnlyCacheFolderEndsTheDownloadAtOnceWithoutRetriesAndTheLogNamesTheFolder() =>
        AssertAStorageFaultEndsTheDownloadAtOnce(StorageFaultKind.ReadOnly);

    [StorageFaultFact(StorageFaultKind.Full)]
    public void AFullDiskEndsTheDownloadAtOnceWithoutRetriesAndTheLogNamesTheFolder() =>
        AssertAStorageFaultEndsTheDownloadAtOnce(StorageFaultKind.Full);

    /// <summary>
    /// Shared by the read-only and the full-disk test: the two differ only in how the fault is
    /// made, and must end in the same way.
    /// </summary>
    private static void AssertAStorageFaultEndsTheDownloadAtOnce(StorageFaultKind kind)
    {
        using var env = new PackageTestEnvironment();
        using var server = new LoopbackServer(env.ServerRoot);
        // The small volume has to be in place before Prepare creates the package's cache inside
        // it. For the read-only case this is null, which a using declaration accepts.
        using var small = kind == StorageFaultKind.Full ? StorageFault.Small(env.Persistent) : null;
        var (raw, init, music, served) = Prepare(env, server);
        // The bank of 150,000 bytes cannot fit in what is left; the other one may.
        small?.Fill(leaveFree: 96 * 1024);
        // Three retries are allowed on purpose: the single attempt asserted below then shows that
        // a storage fault is not retried.
        var downloader = raw.CreateResourceDownloader(4, 3, 30);
        Outcome outcome;
        // The folder is read-only just for this download; leaving the block lifts the fault, which
        // the retry at the end needs.
        using (kind == StorageFaultKind.ReadOnly ? StorageFault.ReadOnly(raw.Cache.TempFolder) : null)
            outcome = Download(env, downloader);

        Assert.Equal(1, outcome.OverCalls);
        Assert.False(outcome.Succeeded);
        Assert.Equal(raw.Cache.TempFolder, downloader.UnwritableFolder);
        Assert.Equal(raw.Cache.TempFolder, downloader.Exception?.Address);
        Assert.Equal(DownloadFailureKind.Disk, Assert.IsType<DownloadException>(downloader.Exception?.InnerException).Kind);
        // Files in flight at the same time may fail alike or be stopped; none is tried again.
        Assert.Contains(downloader.Failures, f => f.Kind == DownloadFailureKind.Disk);
        Assert.All(downloader.Failures, f => Assert.Contains(f.Kind, new[] { DownloadFailureKind.Disk, DownloadFailureKind.Cancelled }));
        Assert.All(downloader.Failures, f => Assert.Equal(1, f.Attempts));
        // Zero is allowed because the first disk failure may end the operation before the other
        // file is requested.
        Assert.All(new[] { init, music }, f => Assert.InRange(server.RequestsFor(f.FileName), 0, 1));
        Assert.True(env.Log.Contains($"\"{raw.Cache.TempFolder}\"", Engine.Core.LogType.Error), "the log names the folder");
        Assert.Contains(raw.Cache.TempFolder, downloader.Error);
        Assert.False(File.Exists(raw.Cache.PathOf(init)));
        Assert.Empty(Directory.GetFiles(raw.Cache.TempFolder));

        // Nothing is lost: once there is room, the next downloader fetches what is missing.
        if (small is not null)
            File.Delete(Path.Combine(env.Persistent, "filler.bin"));
        // A new downloader is needed, as the failed one has ended; this one lists the files again
        // from what the cache holds now.
        var retry = raw.CreateResourceDownloader(4, 3, 30);
        Assert.Contains(init.FileName, retry.Files.Select(f => f.FileName));
        Assert.True(Download(env, retry).Succeeded, retry.Error);
        Assert.Equal(File.ReadAllBytes(Path.Combine(served, init.FileName)), File.ReadAllBytes(raw.Cache.PathOf(init)));
    }

    [Fact]
    public void ADownloaderWithNothingToFetchReportsSuccessOnceInTheFrameLoop()
    {
        using var env = new PackageTestEnvironment();
        using var server = new LoopbackServer(env.ServerRoot);
        var (raw, _, _, _) = Prepare(env, server);
        PackageSetup.DownloadAll(env, raw);
        // The cache is complete at this point, so the new downloader has an empty list.
        var downloader = raw.CreateResourceDownloader(10, 3, 300);
        Assert.Equal(0, downloader.TotalDownloadCount);
        Assert.Equal(0, downloader.TotalDownloadBytes);
        int calls = 0;
        // A success adds 1 and a failure 100, so a sum of 1 means exactly one report, and a
        // successful one.
        downloader.OnDownloadOver = ok => calls += ok ? 1 : 100;
        downloader.BeginDownload();
        // BeginDownload must not call back from inside itself, even with nothing to do; the report
        // comes with the next frame.
        Assert.Equal(0, calls);
        env.Host.RunFrame();
        Assert.Equal(1, calls);
        // Starting a finished downloader again must not bring a second report.
        downloader.BeginDownload();
        env.Host.RunFrames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void CancellingStopsTheTransfersAndReportsFailureOnce()
    {
        using var env = new PackageTestEnvironment();
        // At 256 bytes every 20 ms, a file of 150,000 bytes needs about 586 pieces or 12 s, so the
        // cancellation lands in the middle of a transfer.
        using var server = new LoopbackServer(env.ServerRoot) { TrickleChunk = 256, TrickleDelay = TimeSpan.FromMilliseconds(20) };
        var (raw, init, music, _) = Prepare(env, server);
        server.Always(init.FileName, FaultMode.Trickle);
        server.Always(music.FileName, FaultMode.Trickle);
        var downloader = raw.CreateResourceDownloader(4, 3, 30);
        int calls = 0;
        // The weights are swapped here: a cancelled download must report failure, which adds 1.
        downloader.OnDownloadOver = ok => calls += ok ? 100 : 1;
        downloader.BeginDownload();
        // Waits for the first bytes, so that there are open transfers to stop when the
        // cancellation comes.
        Assert.True(env.Host.RunUntilReal(() => downloader.CurrentDownloadBytes > 0, TimeSpan.FromSeconds(20)));
        downloader.CancelDownload();
        env.Run(downloader);
        env.Host.RunFrames(3);
        Assert.Equal(1, calls);
        Assert.Contains("cancelled", downloader.Error);
        Assert.Empty(Directory.GetFiles(raw.Cache.TempFolder));
        Assert.False(File.Exists(raw.Cache.PathOf(init)));
    }

    [Fact]
    public void AProcessKilledMidDownloadCompletesOnTheNextRunAndNeverUsesThePartialFile()
    {
        using var env = new PackageTestEnvironment();
        // Larger pieces than the transfer buffer reach the file before the body is complete.
        using var server = new LoopbackServer(env.ServerRoot) { TrickleChunk = 2048, TrickleDelay = TimeSpan.FromMilliseconds(25) };
        var build = DemoContent.Build(env);
        var init = build.Packages[1].Manifest.Files.Single(f => f.Name == DemoContent.InitBank);
        server.Always(init.FileName, FaultMode.Trickle);
        // The path is spelled out because no package may exist in this process yet: setting one up
        // deletes partial files, as checked further down.
        string temp = Path.Combine(env.Persistent, "Packages", DemoContent.Raw, "Temp");

        using (var process = StartProbe(env, server, DemoContent.Raw))
        {
            // Names in the temporary folder begin with the file's SHA-256. Waiting for more than
            // 4096 bytes ensures that a real part of the body is on disk when the process dies.
            KillWhen(process, () => Directory.Exists(temp) && Directory.GetFiles(temp, init.Sha256 + "*").Any(f => new FileInfo(f).Length > 4096),
                "the probe never wrote part of the file");
        }
        string partial = Assert.Single(Directory.GetFiles(temp, init.Sha256 + "*"));
        // At least one byte and fewer than all of them: the kill hit a transfer that was under
        // way.
        Assert.InRange(new FileInfo(partial).Length, 1, init.Size - 1);
        string cachePath = Path.Combine(env.Persistent, "Packages", DemoContent.Raw, "CacheFiles", init.Sha256 + ".bnk");
        Assert.False(File.Exists(cachePath), "a killed transfer leaves nothing under its cache name");

        server.ClearFaults();
        // Uses the same persistent folder as the killed process, so this is its next start.
        var (_, raw) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        Assert.False(File.Exists(partial), "the partial file of the killed run is deleted, never resumed or used");
        // No manifest update has been made in this process, so the version must come from what the
        // killed run had stored.
        Assert.Equal(V1, raw.PackageVersion);
        var downloader = raw.CreateResourceDownloader(4, 1, 10);
        Assert.Contains(downloader.Files, f => f.FileName == init.FileName);
        Assert.True(Download(env, downloader).Succeeded, downloader.Error);
        Assert.Equal(File.ReadAllBytes(Path.Combine(build.VersionFolder, init.FileName)), File.ReadAllBytes(cachePath));
        // Compares with the content the package was built from as well, by way of the normal
        // loading path.
        Assert.Equal(File.ReadAllBytes(Path.Combine(env.ContentRoot, DemoContent.InitBank)), raw.LoadRawFileSync(DemoContent.InitBank).GetRawFileData());
    }

    [Fact]
    public void AProcessKilledWhileFilesAreCommittedLeavesOnlyCacheFilesThatPassTheirCheck()
    {
        using var env = new PackageTestEnvironment();
        using var server = new LoopbackServer(env.ServerRoot) { TrickleChunk = 8192, TrickleDelay = TimeSpan.FromMilliseconds(1) };
        const string package = "bulk";
        var random = new Random(11);
        // Gives 400 files of 8192 to 48,191 bytes. The fixed seed keeps the sizes the same in each
        // run.
        var manifest = BuildRawPackage(env, package, Enumerable.Range(0, 400).Select(_ => 8192 + random.Next(40_000)));
        // Needs distinct digests, since a duplicate key would throw; the random contents provide
        // them.
        var bySha = manifest.Files.ToDictionary(f => f.Sha256);
        // Slow enough that the kill lands while groups of files are being flushed and renamed.
        server.Always(".bin", FaultMode.Trickle);
        string cacheFiles = Path.Combine(env.Persistent, "Packages", package, "CacheFiles");

        // The kill waits for 60 files under their final names, so that committing is well under
        // way but far from finished.
        using (var process = StartProbe(env, server, package))
            KillWhen(process, () => Directory.Exists(cacheFiles) && Directory.GetFiles(cacheFiles).Length >= 60, "the probe never committed a file");

        var renamed = Directory.GetFiles(cacheFiles);
        // The upper bound proves that the process died before its work was complete; otherwise the
        // test would show nothing.
        Assert.InRange(renamed.Length, 60, manifest.Files.Count - 1);
        foreach (string path in renamed)
        {
            // These cache files bear the bare SHA-256 as their name, which leads back to the
            // manifest entry.
            Assert.True(bySha.TryGetValue(Path.GetFileName(path), out var file), $"{path} is no file of the manifest");
            // Check returns null for a file that matches its entry, so a half-written file under a
            // final name would fail here.
            Assert.Null(Cache.FileDigest.Check(path, file));
        }

        server.ClearFaults();
        var bulk = HostPackage(env, server, package);
        var downloader = bulk.CreateResourceDownloader(10, 1, 10);
        // Committed files are kept and not fetched again: if 75 had been renamed, 400 - 75 = 325
        // would be left.
        Assert.Equal(manifest.Files.Count - renamed.Length, downloader.TotalDownloadCount);
        Assert.True(Download(env, downloader).Succeeded, downloader.Error);
        Assert.All(manifest.Files, f => Assert.Null(Cache.FileDigest.Check(bulk.Cache.PathOf(f), f)));
    }

    /// <summary>
    /// Both flush settings are tried with a good transfer, the two faults only with flushing on.
    /// </summary>
    public static TheoryData<bool, FaultMode> LargeFileCases => new()
    {
        { true, FaultMode.None },
        { false, FaultMode.None },
        { true, FaultMode.FlipBit },
        { true, FaultMode.Truncate },
    };

    [Theory]
    [MemberData(nameof(LargeFileCases))]
    public void ALargeFileIsWrittenInPiecesAndPutInPlaceOnlyWhenItMatches(bool flushToDisk, FaultMode fault)
    {
        // The manager is initialised by hand here, because FlushToDisk has to be set before
        // Initialize receives the settings.
        using var env = new PackageTestEnvironment(initialize: false);
        env.Settings.FlushToDisk = flushToDisk;
        ResourcePackageManager.Initialize(env.Settings);
        using var server = new LoopbackServer(env.ServerRoot);
        // Beyond the preallocation size and several write-back steps, beside small files that fit one write.
        var manifest = BuildRawPackage(env, "large", [20 << 20, 100_000, 3000, 0]);
        // 20 << 20 is 20,971,520 bytes. No other file has that size, so Single finds the large
        // one, and the fault is set for it alone.
        var large = manifest.Files.Single(f => f.Size == 20 << 20);
        server.Always(large.FileName, fault);
        var package = HostPackage(env, server, "large");
        var downloader = package.CreateResourceDownloader(4, 1, 30);
        var outcome = Download(env, downloader);

        Assert.Equal(1, outcome.OverCalls);
        Assert.Equal(fault == FaultMode.None, outcome.Succeeded);
        Assert.All(outcome.Bytes, b => Assert.InRange(b, 0, downloader.TotalDownloadBytes));
        // The small files, the empty one included, must be in place even when the large one fails.
        foreach (var file in manifest.Files.Where(f => f != large || fault == FaultMode.None))
            Assert.Null(Cache.FileDigest.Check(package.Cache.PathOf(file), file));
        if (fault != FaultMode.None)
        {
            // One retry is allowed, so a lasting fault ends after two attempts.
            Assert.Equal(2, Assert.Single(downloader.Failures).Attempts);
            Assert.False(File.Exists(package.Cache.PathOf(large)), "a large file that fails its check is never put in place");
        }
        Assert.Empty(Directory.GetFiles(package.Cache.TempFolder));
    }

    [StorageFaultFact(StorageFaultKind.Full)]
    public void ALargeFileThatCannotFitIsRefusedBeforeItIsFetched()
    {
        using var env = new PackageTestEnvironment();
        using var server = new LoopbackServer(env.ServerRoot);
        // Created before HostPackage, so that the package's cache lies on the small volume.
        using var small = StorageFault.Small(env.Persistent);
        // 2 << 20 is 2,097,152 bytes, which must be more than the small volume can hold.
        var manifest = BuildRawPackage(env, "large", [2 << 20]);
        var package = HostPackage(env, server, "large");
        var downloader = package.CreateResourceDownloader(4, 3, 30);
        var outcome = Download(env, downloader);

        Assert.False(outcome.Succeeded);
        Assert.Equal(package.Cache.TempFolder, downloader.UnwritableFolder);
        Assert.Equal(1, Assert.Single(downloader.Failures).Attempts);
        // One attempt but no request: the lack of space is found before the server is asked for
        // the file.
        Assert.Equal(0, server.RequestsFor(manifest.Files[0].FileName));
        Assert.Empty(Directory.GetFiles(package.Cache.TempFolder));
    }

    /// <summary>A raw-file package of random files of the given sizes, built into the environment's server folder.</summary>
    private static PackageManifest BuildRawPackage(PackageTestEnvironment env, string package, IEnumerable<int> sizes)
    {
        // The fixed seed makes the same sizes give the same files in each run.
        var random = new Random(5);
        int i = 0;
        foreach (int size in sizes)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            // The counter gives names such as f000.bin and f001.bin, so files of equal size still
            // get separate paths.
            string path = Path.Combine(env.ContentRoot, "Assets", package, $"f{i++:D3}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        // The pattern takes everything under Assets in the content root, so a second package built
        // in the same environment would take in these files as well.
        var build = PackageBuilder.PackageBuild.Run(new PackageBuilder.BuildOptions
        {
            ContentRoot = env.ContentRoot,
            Description = new PackageBuilder.PackageDescription { Packages = [new PackageBuilder.PackageSpec { Name = package, RawFiles = ["Assets/**"] }] },
            ServerOut = env.ServerRoot,
            PrivateKeyPath = env.KeyPath,
        });
        return build.Packages[0].Manifest;
    }

    /// <summary>A package initialised in host mode against the fault server, its manifest updated.</summary>
    private static ResourcePackage HostPackage(PackageTestEnvironment env, LoopbackServer server, string name)
    {
        // The order matters: the package is created, then initialised, and only then given its
        // manifest, from which a downloader takes its file list.
        var package = ResourcePackageManager.CreatePackage(name);
        var init = env.Run(package.InitializeAsync(new HostPlayModeParameters
        {
            RemoteServices = new TestRemoteServices(PackageSetup.FolderUrl(server.BaseAddress, V1)),
        }));
        Assert.Equal(OperationStatus.Succeed, init.Status);
        PackageSetup.UpdateManifests(env, V1, package);
        return package;
    }

    /// <summary>The downloader's process, in a separate process so a test can kill it.</summary>
    private static Process StartProbe(PackageTestEnvironment env, LoopbackServer server, string package, string version = V1)
    {
        // Only the public key is handed over, which is all the probe needs to verify the manifest.
        string keyFile = Path.Combine(env.Root, "public.pem");
        File.WriteAllText(keyFile, ResourcePackages.Security.ManifestSigner.ExportPublicKeyPem(env.Key));
        var probe = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The arguments are positional, so their order must match what the probe expects. Adding
        // them one by one keeps paths with spaces whole.
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "DownloadProbe.dll"), env.Persistent, package, version,
                     PackageSetup.FolderUrl(server.BaseAddress, version), keyFile })
            probe.ArgumentList.Add(argument);
        return Process.Start(probe)!;
    }

    /// <summary>Polls the files the probe writes (it cannot signal across a kill) and kills it the moment the condition holds.</summary>
    private static void KillWhen(Process process, Func<bool> condition, string never)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            // Fails as soon as the probe has exited by itself, without waiting for the deadline.
            // Its output is read only in that case, as reading to the end would block while it
            // runs.
            Assert.True(DateTime.UtcNow < deadline && !process.HasExited,
                never + ": " + (process.HasExited ? process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd() : "still running"));
            // The pause is short because the state to catch may last only a moment.
            Thread.Sleep(5);
        }
        process.Kill(entireProcessTree: true);
        // Kill only asks for the end; waiting for the exit ensures that the probe writes nothing
        // more while the test inspects its files.
        process.WaitForExit();
    }
}
