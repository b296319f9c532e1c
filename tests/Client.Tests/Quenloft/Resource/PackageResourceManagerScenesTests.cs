/*
 * Exercises additive scene loading and unloading on a PackageResourceManager, including failed
 * loads, failed unloads, throwing callbacks and shutdown. The shared callback holders turn each
 * answer into one string in a list, so a test checks order, arguments and count by comparing text.
 * A typical test starts a load, runs frames through PackageWorld until the expected string
 * appears, then inspects the handles in LoadedScenes. The wait must come first, because a
 * successful load is reported after LoadScene has returned, not inside it.
 */
using Engine.Scenes;
using Quenloft.Resource;
using ResourcePackages;
using ResourcePackages.Handles;

namespace Client.Tests.Quenloft.Resource;

/// <summary>
/// xUnit does not run tests of one collection in parallel; these read the static
/// SceneManager.ActiveScene and destroy a package by name, so overlap could disturb them.
/// </summary>
[Collection(QuenloftCollection.Name)]
public sealed class PackageResourceManagerScenesTests : IDisposable
{
    private readonly PackageWorld _world = new();
    private readonly List<string> _calls = new();

    private PackageResourceManager Manager => _world.Manager;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A null userData formats as nothing, so a load without user data records "loaded &lt;name&gt;
    /// 0 " with a trailing space that expected strings must keep. The failure message is reduced to
    /// "with text", which ties tests to its presence and not its wording.
    /// </summary>
    private LoadSceneCallbacks LoadCallbacks => new(
        (name, duration, userData) => _calls.Add($"loaded {name} {duration} {userData}"),
        (name, status, message, userData) => _calls.Add($"load failed {name} {status} {(message.Length > 0 ? "with text" : "")} {userData}"),
        (name, progress, userData) => _calls.Add($"progress {name} {progress} {userData}"),
        (_, _, _, _, _) => _calls.Add("dependency"));

    private UnloadSceneCallbacks UnloadCallbacks => new(
        (name, userData) => _calls.Add($"unloaded {name} {userData}"),
        (name, userData) => _calls.Add($"unload failed {name} {userData}"));

    /// <summary>
    /// The match is on the whole string, so a wrong duration or user data never satisfies the wait.
    /// </summary>
    private void WaitFor(string call) => _world.Run(() => _calls.Contains(call));

    /// <summary>
    /// A name with no handles has no key in LoadedScenes; reading it as an empty array lets
    /// Assert.Single report the failure.
    /// </summary>
    private SceneHandle[] Loaded(string name) => Manager.LoadedScenes.GetValueOrDefault(name) ?? [];

    public static TheoryData<string> Overloads => new() { "name", "name, priority", "name, userData", "name, priority, userData" };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void ASceneOpensAdditivelyWhateverThePriority(string overload)
    {
        // Captured before the load, so the later checks can show that this scene stays both loaded
        // and active.
        var main = SceneManager.ActiveScene;
        var callbacks = LoadCallbacks;
        switch (overload)
        {
            case "name": Manager.LoadScene(PackageWorld.Arena, callbacks); break;
            case "name, priority": Manager.LoadScene(PackageWorld.Arena, 3, callbacks); break;
            case "name, userData": Manager.LoadScene(PackageWorld.Arena, callbacks, "ud"); break;
            default: Manager.LoadScene(PackageWorld.Arena, -9, callbacks, "ud"); break;
        }
        string userData = overload.Contains("userData") ? "ud" : "";
        // The progress call comes once, inside the call, with the caller's user data.
        Assert.Equal([$"progress {PackageWorld.Arena} 0 {userData}"], _calls);

        WaitFor($"loaded {PackageWorld.Arena} 0 {userData}");

        var scene = Assert.Single(Loaded(PackageWorld.Arena)).SceneObject!;
        Assert.True(scene.IsLoaded);
        Assert.Equal("ArenaRoot", Assert.Single(scene.GetRootGameObjects()).Name);
        Assert.True(main.IsLoaded);
        Assert.Same(main, SceneManager.ActiveScene);
        // Progress plus loaded makes two; a dependency call or a second progress call would raise
        // the count.
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void UnloadTakesTheOldestCompletedLoadOfTheName()
    {
        Manager.LoadScene(PackageWorld.Arena, LoadCallbacks, "first");
        WaitFor($"loaded {PackageWorld.Arena} 0 first");
        // Started after the first load has completed, which fixes the order of the two handles.
        Manager.LoadScene(PackageWorld.Arena, LoadCallbacks, "second");
        WaitFor($"loaded {PackageWorld.Arena} 0 second");
        var handles = Loaded(PackageWorld.Arena);
        // The scene objects are kept here because a handle leaves LoadedScenes as soon as its
        // unload starts.
        var (older, newer) = (handles[0].SceneObject!, handles[1].SceneObject!);

        Manager.UnloadScene(PackageWorld.Arena, UnloadCallbacks, "u1");
        Assert.Same(handles[1], Assert.Single(Loaded(PackageWorld.Arena)));
        WaitFor($"unloaded {PackageWorld.Arena} u1");
        Assert.False(older.IsLoaded);
        Assert.True(newer.IsLoaded);

        Manager.UnloadScene(PackageWorld.Arena, UnloadCallbacks);
        // Removing the last handle drops the key too, with no empty array left behind.
        Assert.False(Manager.LoadedScenes.ContainsKey(PackageWorld.Arena));
        WaitFor($"unloaded {PackageWorld.Arena} ");
        Assert.False(newer.IsLoaded);
    }

    [Fact]
    public void UnloadOfASceneStillLoadingOrNeverLoadedDoesNothing()
    {
        Manager.LoadScene(PackageWorld.Arena, LoadCallbacks);
        // No frame has run since LoadScene, so the load is unfinished and there is no completed
        // handle to take.
        Manager.UnloadScene(PackageWorld.Arena, UnloadCallbacks);
        Manager.UnloadScene("Assets/Scenes/Nowhere.scene", UnloadCallbacks);
        WaitFor($"loaded {PackageWorld.Arena} 0 ");
        // Extra frames give a late unload answer the chance to show up before its absence is
        // checked.
        _world.Host.RunFrames(3);

        Assert.DoesNotContain(_calls, c => c.StartsWith("unload"));
        Assert.True(Assert.Single(Loaded(PackageWorld.Arena)).SceneObject!.IsLoaded);
    }

    [Fact]
    public void AHolderWithOnlySuccessLoadsAndUnloads()
    {
        int loaded = 0, unloaded = 0;
        // The failure and update callbacks are left out, so the manager has to cope without them.
        Manager.LoadScene(PackageWorld.Arena, new LoadSceneCallbacks((_, _, _) => loaded++));
        _world.Run(() => loaded == 1);
        var scene = Assert.Single(Loaded(PackageWorld.Arena)).SceneObject!;
        Manager.UnloadScene(PackageWorld.Arena, new UnloadSceneCallbacks((_, _) => unloaded++));
        _world.Run(() => unloaded == 1);
        Assert.False(scene.IsLoaded);
    }

    [Fact]
    public void ASceneThatFailsToLoadTakesTheFailureRoadAndIsNotQueued()
    {
        Manager.LoadScene(PackageWorld.Broken, LoadCallbacks, "ud");
        WaitFor($"load failed {PackageWorld.Broken} AssetError with text ud");
        Assert.False(Manager.LoadedScenes.ContainsKey(PackageWorld.Broken));
        // The prefix "loaded" does not match "load failed", so the recorded failure does not trip
        // this check.
        Assert.DoesNotContain(_calls, c => c.StartsWith("loaded"));
    }

    [Fact]
    public void ASceneThePackageDoesNotHaveFailsInsideTheCall()
    {
        Manager.LoadScene("Assets/Scenes/Nowhere.scene", LoadCallbacks);
        // No frame has run: the progress call is entry 0 and the failure entry 1.
        Assert.Equal(2, _calls.Count);
        Assert.StartsWith("load failed Assets/Scenes/Nowhere.scene AssetError", _calls[1]);
    }

    [Fact]
    public void AnUnloadThatFailsTakesTheFailureRoad()
    {
        Manager.LoadScene(PackageWorld.Arena, LoadCallbacks);
        WaitFor($"loaded {PackageWorld.Arena} 0 ");
        // Destroying the package under a loaded scene is what makes the following unload fail.
        ResourcePackageManager.DestroyPackage(_world.Package.PackageName);

        Manager.UnloadScene(PackageWorld.Arena, UnloadCallbacks, "ud");

        WaitFor($"unload failed {PackageWorld.Arena} ud");
        Assert.DoesNotContain(_calls, c => c.StartsWith("unloaded"));
    }

    [Fact]
    public void AnUpdateCallbackThatThrowsReachesTheCallerAndTheSceneStillLoadsAndUnloads()
    {
        var callbacks = new LoadSceneCallbacks(
            (name, _, userData) => _calls.Add($"loaded {name} {userData}"),
            (name, _, _) => throw new InvalidOperationException("the game's progress bar is gone"));

        // The exception leaves LoadScene itself, since the update callback runs inside the call.
        var error = Assert.Throws<InvalidOperationException>(() => Manager.LoadScene(PackageWorld.Arena, callbacks, "ud"));
        Assert.Equal("the game's progress bar is gone", error.Message);

        // The load that had started is followed to its end: queued, reported, and it can be closed again.
        WaitFor($"loaded {PackageWorld.Arena} ud");
        var scene = Assert.Single(Loaded(PackageWorld.Arena)).SceneObject!;
        Assert.True(scene.IsLoaded);
        Manager.UnloadScene(PackageWorld.Arena, UnloadCallbacks, "u");
        WaitFor($"unloaded {PackageWorld.Arena} u");
        Assert.False(scene.IsLoaded);
    }

    [Fact]
    public void ShutdownLeavesLoadedScenesOpen()
    {
        Manager.LoadScene(PackageWorld.Arena, LoadCallbacks);
        WaitFor($"loaded {PackageWorld.Arena} 0 ");
        Manager.Shutdown();
        Assert.True(Assert.Single(Loaded(PackageWorld.Arena)).SceneObject!.IsLoaded);
    }
}
