/*
 * Tests how the resource manager loads, pools and unloads assets on top of a resource package. A
 * test starts loads through an AssetCallRecorder, runs frames of the PackageWorld until answers
 * arrive, then checks spawn counts, handle reference counts and the list of names still loading. A
 * spawn count tells how many loads of a pooled asset have not been given back, while the handle
 * count tells how many holds exist on the package's own load. Later tests destroy the package or
 * shut the manager down to see that pending loads still answer.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;
using Quenloft;
using Quenloft.Resource;
using ResourcePackages;
using ResourcePackages.Handles;

namespace Client.Tests.Quenloft.Resource;

[Collection(QuenloftCollection.Name)]
public sealed class PackageResourceManagerAssetsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// world, manager and recorder.
    /// </summary>
    private readonly PackageWorld _world = new();
    private readonly AssetCallRecorder _calls = new();

    private PackageResourceManager Manager => _world.Manager;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Loads one asset and runs frames until a success beyond those already recorded arrives, so it
    /// can be called repeatedly in a test. Any recorded failure ends the wait and fails the test,
    /// even one from an earlier load. The load leaves one spawn on the asset, which the test must
    /// unload if it wants the asset free.
    /// </summary>
    private object LoadAndWait(string name)
    {
        int before = _calls.Successes.Count;
        Manager.LoadAsset(name, _calls.Callbacks);
        _world.Run(() => _calls.Successes.Count > before || _calls.Failures.Count > 0);
        Assert.Empty(_calls.Failures);
        return _calls.Successes[^1].Asset;
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyNameFailsInsideTheCall(string? name)
    {
        Manager.LoadAsset(name!, _calls.Callbacks, "ud");
        // No frame has run since the call, so the failure must have been reported before LoadAsset
        // returned.
        var failure = Assert.Single(_calls.Failures);
        Assert.Equal((name, LoadResourceStatus.AssetError, "", (object?)"ud"), (failure.Name, failure.Status, failure.Message, failure.UserData));
        Assert.Empty(_calls.Updates);
        Assert.Empty(_calls.Successes);
    }

    [Fact]
    public void AFirstLoadReportsProgressInsideTheCallAndSucceedsLater()
    {
        Manager.LoadAsset(PackageWorld.Note, _calls.Callbacks, "ud");
        // The entry's frame equals the current one, and progress is 0: the manager reports the
        // start of the load itself, before any frame has passed.
        Assert.Equal([(PackageWorld.Note, 0f, (object?)"ud", Time.FrameCount)], _calls.Updates);
        Assert.Empty(_calls.Successes);
        // The name stays marked as loading until the answer, and the mark must be gone afterwards.
        Assert.Equal([PackageWorld.Note], Manager.LoadingAssetNames);

        _world.Run(() => _calls.Answers > 0);

        var success = Assert.Single(_calls.Successes);
        Assert.Equal("note", Assert.IsType<TextAsset>(success.Asset).Text);
        Assert.Equal(0f, success.Duration);
        Assert.Equal("ud", success.UserData);
        Assert.Equal(1, Manager.GetAssetSpawnCount(success.Asset));
        Assert.Empty(Manager.LoadingAssetNames);
        Assert.Equal(0, _calls.DependencyCalls);
    }

    public static TheoryData<string> Overloads => new()
    {
        "name", "name, type", "name, priority", "name, userData", "name, type, priority", "name, type, userData",
        "name, priority, userData", "name, type, priority, userData",
    };

    /// <summary>
    /// Each case goes through a different overload and must end in the same asset. Priorities of
    /// 99, -5, int.MaxValue and 7 make no difference to the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overloads))]
    public void EveryOverloadLoadsPassesItsUserDataAndIgnoresThePriority(string overload)
    {
        var callbacks = _calls.Callbacks;
        const string name = PackageWorld.Hero;
        var type = typeof(ObjectTemplate);
        switch (overload)
        {
            case "name": Manager.LoadAsset(name, callbacks); break;
            case "name, type": Manager.LoadAsset(name, type, callbacks); break;
            case "name, priority": Manager.LoadAsset(name, 99, callbacks); break;
            case "name, userData": Manager.LoadAsset(name, callbacks, "ud"); break;
            case "name, type, priority": Manager.LoadAsset(name, type, -5, callbacks); break;
            case "name, type, userData": Manager.LoadAsset(name, type, callbacks, "ud"); break;
            case "name, priority, userData": Manager.LoadAsset(name, int.MaxValue, callbacks, "ud"); break;
            default: Manager.LoadAsset(name, type, 7, callbacks, "ud"); break;
        }
        _world.Run(() => _calls.Answers > 0);

        var success = Assert.Single(_calls.Successes);
        Assert.Equal("Hero", Assert.IsType<ObjectTemplate>(success.Asset).Root.Name);
        // The overload's own label decides the expectation: user data must arrive where the label
        // mentions it and be null elsewhere.
        Assert.Equal(overload.Contains("userData") ? "ud" : null, success.UserData);
        Assert.Equal(success.UserData, Assert.Single(_calls.Updates).UserData);
    }

    [Fact]
    public void TwoLoadsOfANameInOneFrameShareOnePackageLoad()
    {
        var second = new AssetCallRecorder();
        Manager.LoadAsset(PackageWorld.Hero, _calls.Callbacks);
        Manager.LoadAsset(PackageWorld.Hero, second.Callbacks);
        // Only the load that starts the package work reports progress; the second finds the name
        // marked as loading and waits.
        Assert.Single(_calls.Updates);
        Assert.Empty(second.Updates);

        _world.Run(() => _calls.Answers > 0 && second.Answers > 0);

        var first = Assert.Single(_calls.Successes);
        var later = Assert.Single(second.Successes);
        Assert.Same(first.Asset, later.Asset);
        // The waiting load is answered in a strictly later frame than the one it waited for.
        Assert.True(later.Frame > first.Frame);
        Assert.Empty(second.Updates);
        Assert.Equal(2, Manager.GetAssetSpawnCount(first.Asset));
        // Two spawns rest on a single handle, so callers are counted by the pool and not by the
        // package.
        Assert.Equal(1, Manager.GetAssetHandle(first.Asset)!.ReferenceCount);

        Manager.UnloadAsset(first.Asset);
        Manager.UnloadAsset(first.Asset);
        Assert.Equal(0, Manager.GetAssetSpawnCount(first.Asset));
    }

    [Fact]
    public void APooledNameAnswersInTheNextFrameWithoutProgress()
    {
        var asset = LoadAndWait(PackageWorld.Note);
        var again = new AssetCallRecorder();

        Manager.LoadAsset(PackageWorld.Note, again.Callbacks, "ud");
        // Even with the asset at hand the answer does not come inside the call; it takes the one
        // frame run below.
        Assert.Equal(0, again.Answers);
        _world.Host.RunFrame();

        var success = Assert.Single(again.Successes);
        Assert.Same(asset, success.Asset);
        Assert.Equal("ud", success.UserData);
        Assert.Empty(again.Updates);
        Assert.Equal(2, Manager.GetAssetSpawnCount(asset));
    }

    [Fact]
    public void APooledLoadAnswersWithItsOwnAssetEvenWhenTheRecordIsReusedBeforeTheNextFrame()
    {
        // No records left over from other tests: the one released below is the next one handed out.
        ReferencePool.ClearAll();
        var note = LoadAndWait(PackageWorld.Note);
        var again = new AssetCallRecorder();
        Manager.LoadAsset(PackageWorld.Note, again.Callbacks);

        // The caller gives back both loads before the second one has answered; the freed record is reused at once.
        Manager.UnloadAsset(note);
        Manager.UnloadAsset(note);
        Manager.UnloadUnusedAssets();
        // This load takes over the record just freed. If the pending answer read its asset from
        // the record only when the frame runs, it would report this asset under the note's name.
        var other = Manager.LoadAssetSync(PackageWorld.Other, null)!;
        Assert.Equal("other", Assert.IsType<TextAsset>(other).Text);
        _world.Host.RunFrame();

        var success = Assert.Single(again.Successes);
        Assert.Equal(PackageWorld.Note, success.Name);
        Assert.Same(note, success.Asset);
        // The late answer must not add a spawn to the record's new asset.
        Assert.Equal(1, Manager.GetAssetSpawnCount(other));
    }

    [Fact]
    public void AFailedPackageLoadReportsFailureReleasesItsHandleAndIsTriedAgainLater()
    {
        // A handle of our own on the same package load shows how many handles hold it.
        using var watcher = ResourcePackageManager.LoadAssetAsync(PackageWorld.Bad, 0);
        Manager.LoadAsset(PackageWorld.Bad, _calls.Callbacks, "ud");
        // One reference is the watcher's and one the manager's; after the failure only the
        // watcher's may remain.
        Assert.Equal(2, watcher.ReferenceCount);

        _world.Run(() => _calls.Answers > 0);

        var failure = Assert.Single(_calls.Failures);
        Assert.Equal((LoadResourceStatus.AssetError, "", (object?)"ud"), (failure.Status, failure.Message, failure.UserData));
        Assert.Single(_calls.Updates);
        Assert.Equal(1, watcher.ReferenceCount);
        Assert.Empty(Manager.LoadingAssetNames);

        Manager.LoadAsset(PackageWorld.Bad, _calls.Callbacks);
        _world.Run(() => _calls.Failures.Count == 2);
        // A second progress report shows that the name was really tried again and not answered
        // from a remembered failure.
        Assert.Equal(2, _calls.Updates.Count);
        Assert.Empty(_calls.Successes);
    }

    /// <summary>
    /// No frame runs here. Unlike an empty name, these names get as far as the progress report
    /// before the failure arrives in the same call.
    /// </summary>
    [Theory]
    [InlineData(PackageWorld.Missing)]
    [InlineData(PackageWorld.Raw)]
    public void ALoadThePackageRefusesAtOnceFailsInsideTheCall(string name)
    {
        Manager.LoadAsset(name, _calls.Callbacks);
        Assert.Single(_calls.Updates);
        var failure = Assert.Single(_calls.Failures);
        Assert.Equal(LoadResourceStatus.AssetError, failure.Status);
        Assert.Empty(Manager.LoadingAssetNames);
    }

    [Fact]
    public void LoadAssetSyncLoadsPoolsAndServesFromThePool()
    {
        Assert.Equal("Asset name is invalid.", Assert.Throws<QuenloftException>(() => Manager.LoadAssetSync("", null)).Message);

        var hero = Manager.LoadAssetSync(PackageWorld.Hero, typeof(ObjectTemplate));
        Assert.Equal("Hero", Assert.IsType<ObjectTemplate>(hero).Root.Name);
        Assert.Equal(1, Manager.GetAssetSpawnCount(hero!));

        // Served from the pool: the same object comes back and its spawn count goes from 1 to 2.
        Assert.Same(hero, Manager.LoadAssetSync(PackageWorld.Hero, null));
        Assert.Equal(2, Manager.GetAssetSpawnCount(hero!));

        var note = Manager.LoadAssetSync(PackageWorld.Note, null);
        Assert.Equal("note", Assert.IsType<TextAsset>(note).Text);
    }

    [Fact]
    public void AFailedSyncLoadAnswersNothingAndPoolsNothing()
    {
        using var watcher = ResourcePackageManager.LoadAssetAsync(PackageWorld.Bad, 0);
        Assert.Null(Manager.LoadAssetSync(PackageWorld.Bad, null));
        // Back at the watcher's own reference, so the failed load has let go of its handle.
        Assert.Equal(1, watcher.ReferenceCount);
        Assert.Null(Manager.LoadAssetSync(PackageWorld.Missing, null));
        Assert.Empty(Manager.LoadingAssetNames);
    }

    [Fact]
    public void ASyncLoadOfAPooledAssetThatIsNotAnEngineObjectAnswersNothingButCounts()
    {
        var plain = LoadAndWait(PackageWorld.Plain);
        Assert.Equal(new PlainData("plain"), plain);
        // The spawn is taken although the result is null: one from the asynchronous load and one
        // from this call make 2.
        Assert.Null(Manager.LoadAssetSync(PackageWorld.Plain, null));
        Assert.Equal(2, Manager.GetAssetSpawnCount(plain));
    }

    [Fact]
    public void ASyncLoadThatRacesAnAsynchronousLoadSharesOneRecord()
    {
        Manager.LoadAsset(PackageWorld.Other, _calls.Callbacks);
        // Finishes first and pools the asset. When the asynchronous load completes it must join
        // that record, giving two spawns but still one handle reference.
        var other = Manager.LoadAssetSync(PackageWorld.Other, null);
        Assert.Equal("other", Assert.IsType<TextAsset>(other).Text);

        _world.Run(() => _calls.Answers > 0);

        Assert.Same(other, Assert.Single(_calls.Successes).Asset);
        Assert.Equal(2, Manager.GetAssetSpawnCount(other!));
        Assert.Equal(1, Manager.GetAssetHandle(other!)!.ReferenceCount);
        Assert.Empty(Manager.LoadingAssetNames);
    }

    [Fact]
    public void UnloadAssetCountsDownAndRefusesWhatThePoolDoesNotHold()
    {
        var note = LoadAndWait(PackageWorld.Note);
        // Null is ignored: it neither throws nor changes a count.
        Manager.UnloadAsset(null!);
        Assert.Equal(1, Manager.GetAssetSpawnCount(note));

        Manager.UnloadAsset(note);
        // One unload more than there were loads. It logs an error and the count stays at 0, while
        // an object the pool does not hold makes the call throw.
        Manager.UnloadAsset(note);
        Assert.Equal(0, Manager.GetAssetSpawnCount(note));
        Assert.Equal($"Object '{PackageWorld.Note}' spawn count is less than 0.", Assert.Single(_world.Log.Errors));

        var error = Assert.Throws<QuenloftException>(() => Manager.UnloadAsset("stranger"));
        Assert.Equal(
            "Can not find target in object pool 'Quenloft.Resource.PackageResourceManager+AssetObject.Asset Pool', "
            + "target type is 'System.String', target value is 'stranger'.",
            error.Message);
    }

    [Fact]
    public void UnloadUnusedAssetsReleasesFreeAssetsAndKeepsHeldOnes()
    {
        var a = (EngineObject)LoadAndWait(PackageWorld.Note);
        // A second load of the same note, which is why two unloads are needed below before it
        // counts as free.
        Assert.Same(a, LoadAndWait(PackageWorld.Note));
        var b = (EngineObject)LoadAndWait(PackageWorld.Other);
        var aHandle = Manager.GetAssetHandle(a)!;
        var bHandle = Manager.GetAssetHandle(b)!;
        Manager.UnloadAsset(a);
        Manager.UnloadAsset(a);

        Manager.UnloadUnusedAssets();
        _world.Host.RunFrame();

        // Null means the pool no longer holds the asset; a free asset that is still pooled would
        // answer 0.
        Assert.Null(Manager.GetAssetSpawnCount(a));
        Assert.False(aHandle.IsValid);
        Assert.False(EngineObject.IsAlive(a));
        Assert.Equal(1, Manager.GetAssetSpawnCount(b));
        Assert.True(bHandle.IsValid);
        Assert.True(EngineObject.IsAlive(b));
    }

    [Theory]
    [InlineData("capacity")]
    [InlineData("expiry")]
    public void FreeAssetsGoWhenTheAssetPoolsCapacityOrExpiryAsks(string setting)
    {
        var free = LoadAndWait(PackageWorld.Note);
        var held = LoadAndWait(PackageWorld.Other);
        var freeHandle = Manager.GetAssetHandle(free)!;
        Manager.UnloadAsset(free);

        if (setting == "capacity")
            Manager.AssetCapacity = 0;
        else
            Manager.AssetExpireTime = 0f;

        // No frame has run, so setting either property releases free assets at once. The held
        // asset stays even with a capacity of 0.
        Assert.Null(Manager.GetAssetSpawnCount(free));
        Assert.False(freeHandle.IsValid);
        Assert.Equal(1, Manager.GetAssetSpawnCount(held));
    }

    [Fact]
    public void ASteadyLoadAndReleaseCycleReusesItsRecords()
    {
        var recordType = typeof(PackageResourceManager.AssetObject);
        // Starts the counts from zero, so the totals below belong to this loop alone.
        ReferencePool.ClearAll();
        for (int i = 0; i < 3; i++)
        {
            var asset = LoadAndWait(PackageWorld.Note);
            Manager.UnloadAsset(asset);
            Manager.UnloadUnusedAssets();
        }
        var info = ReferencePool.GetInfo(recordType);
        Assert.Equal(0, info.UsingReferenceCount);
        // The first round creates the record and the next two reuse it: three acquires, one
        // creation, none left in use.
        Assert.Equal(1, info.AddReferenceCount);
        Assert.Equal(3, info.AcquireReferenceCount);
    }

    [Fact]
    public void HasAssetAnswersOnDiskOrNotExist()
    {
        Assert.Equal(HasAssetResult.AssetOnDisk, Manager.HasAsset(PackageWorld.Note));
        // Being on disk does not mean loadable: this same name is refused by LoadAsset.
        Assert.Equal(HasAssetResult.AssetOnDisk, Manager.HasAsset(PackageWorld.Raw));
        Assert.Equal(HasAssetResult.NotExist, Manager.HasAsset(PackageWorld.Missing));
        Assert.Equal(HasAssetResult.NotExist, Manager.HasAsset(""));
    }

    [Fact]
    public void AnErrorInsideALoadClearsItsMarkAndReportsFailure()
    {
        var package = _world.Package;
        // With the package gone, the load throws inside the manager.
        ResourcePackageManager.DestroyPackage(package.PackageName);

        Manager.LoadAsset(PackageWorld.Note, _calls.Callbacks, "ud");

        var failure = Assert.Single(_calls.Failures);
        // The exception does not reach the caller. Its text becomes the failure message, and it is
        // also logged as an exception.
        Assert.Equal((LoadResourceStatus.AssetError, "No default package is set.", (object?)"ud"),
            (failure.Status, failure.Message, failure.UserData));
        Assert.Empty(Manager.LoadingAssetNames);
        Assert.Contains(_world.Log.Messages, m => m.Type == Engine.Core.LogType.Exception && m.Message.Contains("No default package is set."));
    }

    [Fact]
    public void ALoadWaitingOnAFailedOneGoesOnAndAnswers()
    {
        var second = new AssetCallRecorder();
        Manager.LoadAsset(PackageWorld.Hero, _calls.Callbacks);
        Manager.LoadAsset(PackageWorld.Hero, second.Callbacks);

        ResourcePackageManager.DestroyPackage(_world.Package.PackageName);
        _world.Run(() => _calls.Answers > 0 && second.Answers > 0);

        Assert.Single(_calls.Failures);
        // The message shows that the waiting load made its own attempt once the first had failed,
        // instead of copying that result or waiting forever.
        Assert.Equal("No default package is set.", Assert.Single(second.Failures).Message);
        Assert.Empty(Manager.LoadingAssetNames);
    }

    [Fact]
    public void AfterShutdownWaitingLoadsGoOnAndFailAndTheAssetOperationsNeedAPool()
    {
        var second = new AssetCallRecorder();
        Manager.LoadAsset(PackageWorld.Hero, _calls.Callbacks);
        Manager.LoadAsset(PackageWorld.Hero, second.Callbacks);

        Manager.Shutdown();
        // Both loads were pending at shutdown, and each must still get an answer.
        _world.Run(() => _calls.Answers > 0 && second.Answers > 0);

        Assert.Equal(LoadResourceStatus.AssetError, Assert.Single(_calls.Failures).Status);
        Assert.Equal(LoadResourceStatus.AssetError, Assert.Single(second.Failures).Status);
        Assert.Throws<QuenloftException>(() => Manager.LoadAssetSync(PackageWorld.Note, null));
        Assert.Throws<QuenloftException>(() => Manager.AssetCapacity);
        // After shutdown the unload calls return quietly, even for an object that was never
        // loaded, whereas loading and reading the capacity throw.
        Manager.UnloadAsset("anything");
        Manager.UnloadUnusedAssets();
    }
}
