/*
 * Provokes failures in initialisation, manifest fetch, asset load and calls on an uninitialised
 * package, then checks the exception each leaves behind against its error text and, for most of
 * them, the log. The two theories share one pattern: an enum value picks the damage, a switch
 * applies it and works out the expected version and address, and one common block of assertions
 * follows. Faults in the shipped copy or on the server are set up before the call under test. The
 * last two tests check timing instead: a call whose result is known at once still completes in the
 * next frame.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using ResourcePackages.Manifests;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests;

/// <summary>
/// A failed operation or load carries its package, the version concerned, the address it failed at and the cause;
/// its message is the operation's error text, which is also the line logged.
/// </summary>
public sealed class PackageOperationExceptionTests
{
    private const string V1 = "1.0.0.1";

    /// <summary>
    /// Ways to spoil the shipped copy before an offline initialisation. The first two fail before a
    /// version is known, so the exception carries a null version; the other two fail at the
    /// manifest of V1.
    /// </summary>
    public enum StartFault
    {
        NoVersionFile,
        VersionFileWithoutAVersion,
        NoManifest,
        TamperedManifest,
    }

    /// <summary>
    /// Pairs each fault with the exact type of the inner exception; Assert.IsType does not accept a
    /// derived type.
    /// </summary>
    [Theory]
    [InlineData(StartFault.NoVersionFile, typeof(FileNotFoundException))]
    [InlineData(StartFault.VersionFileWithoutAVersion, typeof(InvalidDataException))]
    [InlineData(StartFault.NoManifest, typeof(FileNotFoundException))]
    [InlineData(StartFault.TamperedManifest, typeof(ManifestException))]
    public void AFailedOfflineInitialisationNamesTheFileItFailedAtAndItsCause(StartFault fault, Type causeType)
    {
        using var env = new PackageTestEnvironment();
        // "None" ships nothing, so the version file is missing; the other faults start from a full
        // shipped copy and spoil one file of it.
        DemoContent.Build(env, builtinMain: fault == StartFault.NoVersionFile ? "None" : "All");
        var main = ResourcePackageManager.CreatePackage(DemoContent.Main);
        string versionFile = Path.Combine(main.BuiltinRoot, DemoContent.Main + ".version");
        // Built from V1 although the test never tells the package this version: initialisation has
        // to learn it from the version file first.
        string manifestFile = Path.Combine(main.BuiltinRoot, PackageManifest.FileNameFor(DemoContent.Main, V1));
        (string? version, string address) = (null, versionFile);
        switch (fault)
        {
            case StartFault.VersionFileWithoutAVersion:
                File.WriteAllText(versionFile, "../" + V1);
                break;
            case StartFault.NoManifest:
                File.Delete(manifestFile);
                (version, address) = (V1, manifestFile);
                break;
            case StartFault.TamperedManifest:
                byte[] bytes = File.ReadAllBytes(manifestFile);
                // Flips the lowest bit of the twentieth byte from the end, for example 0x41 to
                // 0x40. The length stays the same, so only a check of the content can notice.
                bytes[^20] ^= 0x01;
                File.WriteAllBytes(manifestFile, bytes);
                (version, address) = (V1, manifestFile);
                break;
        }

        var init = env.Run(main.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new TestDecryption() }));

        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Equal(OperationStatus.Failed, main.InitializeStatus);
        var failure = Assert.IsType<PackageOperationException>(init.Exception);
        Assert.Equal(DemoContent.Main, failure.PackageName);
        Assert.Equal(version, failure.PackageVersion);
        Assert.Equal(address, failure.Address);
        Assert.IsType(causeType, failure.InnerException);
        var cause = failure.InnerException!;
        // The error text is a fixed prefix plus the cause's own message, and the same string has
        // to appear as the exception's message and in the error log.
        Assert.Equal($"Package \"{DemoContent.Main}\" failed to initialise: {cause.Message}", init.Error);
        Assert.Equal(init.Error, failure.Message);
        Assert.Contains(init.Error!, env.Log.Errors);
        // Only the two missing-file cases enter here; the other causes carry no file name to
        // compare.
        if (cause is FileNotFoundException missing)
            Assert.Equal(address, missing.FileName);
    }

    /// <summary>
    /// Ways for a manifest request to fail. They differ in which address is the last one tried, and
    /// so in the address the exception must carry.
    /// </summary>
    public enum FetchFault
    {
        NotOnTheServer,
        TamperedOnTheServer,
        MainAndFallbackFail,
        NoAnswerInTime,
    }

    [Theory]
    [InlineData(FetchFault.NotOnTheServer, typeof(InvalidDataException))]
    [InlineData(FetchFault.TamperedOnTheServer, typeof(ManifestException))]
    [InlineData(FetchFault.MainAndFallbackFail, typeof(InvalidDataException))]
    [InlineData(FetchFault.NoAnswerInTime, typeof(TimeoutException))]
    public void AFailedManifestFetchNamesTheVersionTheAddressItFailedAtAndItsCause(FetchFault fault, Type causeType)
    {
        // No shipped copy is asked for here, so the package has no manifest to fall back on and
        // ActiveManifest can be expected to be null at the end.
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env);
        using var server = new LoopbackServer(env.ServerRoot);
        string folder = PackageSetup.FolderUrl(server.BaseAddress, V1);
        // Points at a folder on the same server that holds no manifest, so the second attempt gets
        // an answer too, but not the file. The other faults run without a fallback.
        string? fallbackFolder = fault == FetchFault.MainAndFallbackFail ? new Uri(server.BaseAddress, "elsewhere").ToString() : null;
        var (main, _) = PackageSetup.HostPackages(env, folder, fallbackUrl: fallbackFolder);
        string version = fault == FetchFault.NotOnTheServer ? "1.0.0.9" : V1;
        string manifestName = PackageManifest.FileNameFor(DemoContent.Main, version);
        switch (fault)
        {
            case FetchFault.TamperedOnTheServer:
                server.Always(manifestName, FaultMode.FlipBit);
                break;
            // One cued error is enough, because the attempt after it goes to the fallback folder.
            // The exception must then name the fallback, the last address tried.
            case FetchFault.MainAndFallbackFail:
                // The main address answers 500 once; the fallback folder has no such file.
                server.Cue(manifestName, FaultMode.ServerError);
                break;
            case FetchFault.NoAnswerInTime:
                server.Always(manifestName, FaultMode.StallAfterHeaders);
                break;
        }
        string mainUrl = folder + "/" + manifestName;
        // With no fallback both addresses are the same string, which the order check below has to
        // allow for.
        string address = fallbackFolder is null ? mainUrl : fallbackFolder + "/" + manifestName;

        // The short timeout is for the stalled answer alone; the others get 20, so that a slow run
        // does not turn their cause into a TimeoutException. Saving the version is switched on to
        // show that a failed update does not do it.
        var update = env.Run(main.UpdatePackageManifestAsync(version, autoSaveVersion: true, timeout: fault == FetchFault.NoAnswerInTime ? 1 : 20));

        Assert.Equal(OperationStatus.Failed, update.Status);
        var failure = Assert.IsType<PackageOperationException>(update.Exception);
        Assert.Equal(DemoContent.Main, failure.PackageName);
        Assert.Equal(version, failure.PackageVersion);
        Assert.Equal(address, failure.Address);
        Assert.IsType(causeType, failure.InnerException);
        Assert.Equal(update.Error, failure.Message);
        Assert.StartsWith($"Package \"{DemoContent.Main}\": the manifest of {version} could not be updated: ", update.Error);
        Assert.Contains(failure.InnerException!.Message, update.Error);
        // Every address tried is named, in the order tried.
        Assert.Contains(mainUrl, update.Error);
        // Without a fallback the text is searched for one address, so the first match can equal
        // the last and the comparison needs "or equal". With a fallback the main address must come
        // first; an address missing from the text gives -1 and fails the check.
        Assert.True(update.Error!.IndexOf(mainUrl, StringComparison.Ordinal) <= update.Error.LastIndexOf(address, StringComparison.Ordinal));
        Assert.Contains(update.Error, env.Log.Errors);
        // A failed update must leave nothing behind, neither an active manifest in memory nor a
        // saved version that the next start would read.
        Assert.Null(main.ActiveManifest);
        Assert.False(File.Exists(main.Cache.VersionFile));
    }

    /// <summary>
    /// Damages a file after it was downloaded and checked, so the failure arises at load time and
    /// the address is a path in the cache instead of a URL.
    /// </summary>
    [Fact]
    public void AFailedLoadNamesTheVersionTheCachedFileAndTheError()
    {
        using var env = new PackageTestEnvironment();
        var build = DemoContent.Build(env);
        using var server = new LoopbackServer(env.ServerRoot);
        var (main, _) = PackageSetup.HostPackages(env, PackageSetup.FolderUrl(server.BaseAddress, V1));
        PackageSetup.UpdateManifests(env, V1, main);
        PackageSetup.DownloadAll(env, main);
        var data = build.Packages[0].Manifest.Files.First(f => f.Name == "data.bundle");
        string cached = main.Cache.PathOf(data);
        byte[] bytes = File.ReadAllBytes(cached);
        // Flips the top bit of the fifth byte from the end and keeps the size, so the file still
        // looks complete until its content is checked.
        bytes[^5] ^= 0x80;
        File.WriteAllBytes(cached, bytes);

        var load = env.Run(main.LoadAssetAsync<TextAsset>(DemoContent.HelloText));

        Assert.Equal(OperationStatus.Failed, load.Status);
        var failure = Assert.IsType<PackageOperationException>(load.LastException);
        Assert.Equal(DemoContent.Main, failure.PackageName);
        Assert.Equal(V1, failure.PackageVersion);
        Assert.Equal(cached, failure.Address);
        Assert.Equal(load.LastError, failure.Message);
        // The logged line wraps the handle's LastError with the package and the location, whereas
        // the exception's message is LastError alone.
        Assert.True(env.Log.Contains($"Package \"{DemoContent.Main}\": load of \"{DemoContent.HelloText}\" failed: {load.LastError}", LogType.Error));
    }

    [Fact]
    public void ARefusedCallFailsInTheNextUpdatePhaseWithItsPackageAndVersion()
    {
        using var env = new PackageTestEnvironment();
        var package = ResourcePackageManager.CreatePackage(DemoContent.Main);
        // No InitializeAsync comes before these calls, which is why they are refused. The refusal
        // is not visible on return, so a caller still has time to subscribe to Completed.
        var update = package.UpdatePackageManifestAsync(V1);
        var clear = package.ClearUnusedCacheFilesAsync();
        Assert.False(update.IsDone);
        Assert.False(clear.IsDone);

        env.Host.RunFrame();

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Equal($"Package \"{DemoContent.Main}\" is not initialised.", update.Error);
        // The version asked for is reported although no manifest was looked up; the address is
        // null because no file or URL was reached.
        Assert.Equal(new[] { DemoContent.Main, V1 }, new[] { update.Exception!.PackageName, update.Exception.PackageVersion });
        Assert.Null(update.Exception.Address);
        Assert.Equal(OperationStatus.Failed, clear.Status);
        Assert.Equal(clear.Error, clear.Exception!.Message);
        Assert.Equal(DemoContent.Main, clear.Exception.PackageName);
    }

    /// <summary>
    /// The target version is already active after the offline initialisation, so there is nothing
    /// to fetch, yet completion still waits for a frame.
    /// </summary>
    [Fact]
    public void AnUpdateToTheActiveVersionSucceedsInTheNextUpdatePhaseWithNoException()
    {
        using var env = new PackageTestEnvironment();
        DemoContent.Build(env, builtinMain: "All");
        var main = ResourcePackageManager.CreatePackage(DemoContent.Main);
        env.Run(main.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new TestDecryption() }));
        var update = main.UpdatePackageManifestAsync(V1);
        Assert.False(update.IsDone);
        var phases = new List<(int Frame, FramePhase Phase)>();
        update.Completed += _ => phases.Add((env.Host.FrameCount, env.Host.Runtime.Loop.Phase));
        // No frame runs between the update call and this read, so it is the frame of the call. If
        // it is 7, the one entry expected is (8, Update).
        int called = env.Host.FrameCount;

        env.Host.RunFrames(3);

        Assert.Equal(OperationStatus.Succeed, update.Status);
        Assert.Null(update.Exception);
        // Three frames were run, so a second Completed call would show up as an extra entry.
        Assert.Equal([(called + 1, FramePhase.Update)], phases);
    }
}
