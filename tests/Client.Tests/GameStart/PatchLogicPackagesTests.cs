/*
 * Drives PatchLogic.InitAssetPackages, which sets up the main and the raw package, through each
 * play mode and its failures. A test builds a FlowWorld from prepared packages, may spoil the
 * folders or the configuration first, sets playMode, then starts the run and pumps the world until
 * the returned run completes. Results are read from the Calls counters, the logged lines and the
 * packages held by the static ResourcePackageManager. Because that manager is shared state, every
 * test disposes its world before the next one builds its own. Two tests enter through a state
 * instead: the version check, which continues into initialisation, and PreResource, which removes
 * the raw package.
 */
using Client.GameStart;
using Engine.App;
using ResourcePackages;
using static Client.Tests.GameStart.FlowWorld;

namespace Client.Tests.GameStart;

public sealed class PatchLogicPackagesTests
{
    private sealed class Calls
    {
        /// <summary>
        /// Counts rather than flags, so that a callback invoked twice fails the (finished, failed)
        /// comparison instead of passing unnoticed.
        /// </summary>
        public int Finished;
        public int Failed;
        public Action Finish => () => Finished++;
        public Action Fail => () => Failed++;
    }

    /// <summary>
    /// The first entry doubles as the marker at which Lines starts reading, and the pair heads each
    /// full list of expected lines, so a change to either text affects both uses.
    /// </summary>
    private static readonly string[] s_managerLines = ["资源管理器开始初始化", "资源管理器初始化完成"];

    /// <summary>The information lines from the package initialisation on (the patch screen logs before it).</summary>
    private static IEnumerable<string> Lines(FlowWorld world) => world.Infos.SkipWhile(line => line != s_managerLines[0]);

    /// <summary>A file where a package's cache folder belongs: its host-mode initialisation cannot create it and fails.</summary>
    private static Action<FlowWorld> BlockCache(string package) => world =>
    {
        // The parent folder has to exist first because File.WriteAllText creates no directories.
        // The file then holds the very name the package needs for its folder, and a directory
        // cannot be created over a file.
        Directory.CreateDirectory(Path.Combine(world.Persistent, "Packages"));
        File.WriteAllText(Path.Combine(world.Persistent, "Packages", package), "not a folder");
    };

    /// <summary>Removes a package's copy from the read-only data folder: its offline initialisation fails.</summary>
    private static Action<FlowWorld> RemoveCopy(string package) => world =>
        Directory.Delete(Path.Combine(world.Streaming, "Packages", package), recursive: true);

    private static void InitPackageVersion(PatchLogic logic, string folder) => logic.InitPackageVersion(folder);

    /// <summary>
    /// A plain disk path built from the demo server's root, ending in the version folder. The tests
    /// hand it over where the host address goes, so no web server is involved.
    /// </summary>
    private static string ServerFolder => Path.Combine(DemoPackages.Value.Server, "Developer", "Windows", DemoPackages.Value.Version);

    /// <summary>
    /// Both builds store their text at this one location, so the same load call works for either
    /// and only the key can change the outcome.
    /// </summary>
    private const string ScrambledText = "Assets/_Init/Res/Hello.txt";

    /// <summary>Packages whose scrambled bundles use a key of their own, not the builder's default.</summary>
    private static StepPackages.Built OtherKey => StepPackages.Get("scramble-key-3a",
        files => files[ScrambledText] = StepPackages.Text("hello through another key"), scrambleKey: 0x3A);

    private static StepPackages.Built DefaultKey => StepPackages.Get("scramble-key-default",
        files => files[ScrambledText] = StepPackages.Text("hello through another key"));

    /// <summary>
    /// A row loads when the key in force equals the one the packages were built with: 0x3A against
    /// 0x3A loads, 0x3A against the shipped 0x5C does not. 300 and -1 lie outside the byte range 0
    /// to 255; they are reported, yet the default packages still load, so the default key stays in
    /// force.
    /// </summary>
    public static TheoryData<string, int?, bool, bool> ScrambleKeys => new()
    {
        // packages, the configuration's key (null: as shipped), loads, error logged
        { "0x3A", 0x3A, true, false },
        { "0x3A", null, false, false },
        { "0x3A", 0x5C, false, false },
        { "default", null, true, false },
        { "default", 300, true, true },
        { "default", -1, true, true },
    };

    [Theory]
    [MemberData(nameof(ScrambleKeys))]
    public void ScrambledBundlesAreReadWithTheKeyOfTheConfiguration(string packages, int? configured, bool loads, bool errorLogged)
    {
        using var world = FlowWorld.OneStep(packages == "default" ? DefaultKey : OtherKey, configure: config =>
        {
            // Pins the shipped key before it is replaced. The rows with null rely on it: "default"
            // loads and "0x3A" fails only while the configuration ships with 0x5C.
            Assert.Equal(0x5C, config.scrambleKey);
            if (configured is { } key)
                config.scrambleKey = key;
        });
        world.InitPackages();

        // A wrong key shows up as a failed status on the handle, not as an exception, so the
        // status can be checked before the text is touched.
        var handle = Package(Main)!.LoadAssetSync<Engine.Assets.TextAsset>(ScrambledText);

        Assert.Equal(loads ? OperationStatus.Succeed : OperationStatus.Failed, handle.Status);
        if (loads)
            Assert.Equal("hello through another key", handle.GetAssetObject<Engine.Assets.TextAsset>()!.Text);
        // The error has to name both the setting and the rejected number, such as 300. Comparing
        // with false also proves that a usable or merely mismatched key raises no such message.
        Assert.Equal(errorLogged, world.Log.Errors.Any(e => e.Contains("scrambleKey", StringComparison.Ordinal) && e.Contains(configured.ToString()!, StringComparison.Ordinal)));
    }

    [Fact]
    public void HostModeInitialisesBothPackagesAtTheFolderMakesTheMainOneDefaultAndFinishesOnce()
    {
        using var world = FlowWorld.Demo(openHot: true);
        var logic = world.NewLogic();
        var calls = new Calls();
        var run = logic.InitAssetPackages(calls.Finish, calls.Fail, "http://127.0.0.1:1/ABRes/Developer/Windows/1.0.0.1");
        Assert.False(run.IsCompleted); // returns at its first wait
        world.Run(() => run.IsCompleted);
        // The extra frames after completion give a late second callback or log line the chance to
        // appear before the counts are compared.
        world.Settle();

        Assert.Equal((1, 0), (calls.Finished, calls.Failed));
        // The whole sequence is compared, which fixes the order: the manager first, then the main
        // package, and the raw package only after the main one has succeeded.
        Assert.Equal([.. s_managerLines, "资源包开始初始化", "资源包初始化成功！", "原生包初始化成功！"], Lines(world));
        Assert.Empty(world.Log.Errors);
        Assert.Same(Package(Main), ResourcePackageManager.DefaultPackage);
        Assert.Equal(PlayMode.Host, Package(Main)!.PlayMode);
        Assert.Equal(PlayMode.Host, Package(Raw)!.PlayMode);
        // Both started from the copies that ship with the app.
        Assert.Equal(DemoPackages.Value.Version, Package(Main)!.PackageVersion);
    }

    /// <summary>
    /// Usable only once initialisation has begun: before that there may be no package or no
    /// parameters, and the null-forgiving marks do not prevent the resulting exception.
    /// </summary>
    private static InitializeParameters Record(string package) => Package(package)!.Parameters!;

    [Fact]
    public void EachPackageGetsTheRecordOfItsModeWithNewServicesAndOnlyTheHostRawRecordKeepsExtensions()
    {
        // The block scope ends this world before the offline one is built; both use the same
        // package names in the static manager.
        using (var world = FlowWorld.Demo(openHot: true))
        {
            // Both callbacks may be null, so completion is taken from the returned run alone.
            var run = world.NewLogic().InitAssetPackages(null, null, "http://h/F");
            world.Run(() => run.IsCompleted);
            var main = Assert.IsType<HostPlayModeParameters>(Record(Main));
            var raw = Assert.IsType<HostPlayModeParameters>(Record(Raw));
            Assert.False(main.KeepFileExtension);
            Assert.True(raw.KeepFileExtension);
            foreach (var record in new[] { main, raw })
            {
                Assert.IsType<FileStreamDecryption>(record.DecryptionServices);
                Assert.IsType<GameQueryServices>(record.BuiltinQueryServices);
                Assert.Equal("http://h/F/a.bundle", record.RemoteServices!.GetRemoteMainURL("a.bundle"));
                Assert.Equal("http://h/F/a.bundle", record.RemoteServices!.GetRemoteFallbackURL("a.bundle"));
            }
            Assert.NotSame(main.DecryptionServices, raw.DecryptionServices);
            Assert.NotSame(main.BuiltinQueryServices, raw.BuiltinQueryServices);
            Assert.NotSame(main.RemoteServices, raw.RemoteServices);
        }
        using (var world = FlowWorld.Demo())
        {
            var logic = world.NewLogic();
            logic.playMode = 1;
            var run = logic.InitAssetPackages(null, null, "");
            world.Run(() => run.IsCompleted);
            var main = Assert.IsType<OfflinePlayModeParameters>(Record(Main));
            // Offline mode hands one record to both packages, unlike host mode. The checks on main
            // below therefore hold for the raw package too, including that its extensions are not
            // kept.
            Assert.Same(main, Record(Raw));
            Assert.False(main.KeepFileExtension);
            Assert.IsType<FileStreamDecryption>(main.DecryptionServices);
        }
    }

    [Fact]
    public void TheVersionChecksHandOverMovesToTheManifestUpdateWhenBothPackagesAreUp()
    {
        using var world = FlowWorld.Demo(openHot: true);
        var logic = world.NewLogic();
        // The state is set by hand because the test enters in the middle of the flow; the move to
        // UpdateVersion is then the only sign that initialisation has finished.
        logic.WriteState(CheckVersion);
        InitPackageVersion(logic, ServerFolder);
        world.Run(() => logic.CurrentStateValue == UpdateVersion);
        Assert.Contains("原生包初始化成功！", Lines(world));
        Assert.False(world.View.dialog_Go.ActiveSelf);
    }

    [Fact]
    public void HostModeMainPackageFailureCallsFailLeavesTheRawPackageAloneAndTheDialogStaysOpenForGood()
    {
        using var world = FlowWorld.Demo(openHot: true, alter: BlockCache(Main));
        var logic = world.NewLogic();
        logic.WriteState(CheckVersion);
        InitPackageVersion(logic, ServerFolder);
        var view = world.View;
        world.Run(() => view.dialog_Go.ActiveSelf);
        // Waits on after the dialog appears, so that a raw package started late would still show
        // in the log and the status below.
        world.Settle();

        Assert.Equal([.. s_managerLines, "资源包开始初始化", "资源包初始化失败！"], Lines(world));
        // None means the raw package was never started, as opposed to Failed, which would mean it
        // was tried.
        Assert.Equal(OperationStatus.None, Package(Raw)!.InitializeStatus);
        Assert.Equal(view.GetTipsText("CsTip_ViervionInitFail"), view.dialogContent_Text.Value);
        Assert.Equal(view.GetTipsText("CsTip_Error"), view.dialog_Title.Value);
        Assert.False(view.dialogCancel_Button.GameObject.ActiveSelf);

        // Confirming has no effect here: 64 frames later the dialog is still open, the state is
        // unchanged and no quit was requested. Cancel is hidden, so the player has no other
        // button.
        view.dialogConfirm_Button.OnClick.Invoke();
        world.Settle(64);
        Assert.True(view.dialog_Go.ActiveSelf);
        Assert.Equal(CheckVersion, logic.CurrentStateValue);
        Assert.False(world.Host.Runtime.App.QuitRequested);
    }

    [Fact]
    public void HostModeRawPackageFailureCallsFailAfterTheMainPackageSucceeded()
    {
        using var world = FlowWorld.Demo(openHot: true, alter: BlockCache(Raw));
        var logic = world.NewLogic();
        var calls = new Calls();
        var run = logic.InitAssetPackages(calls.Finish, calls.Fail, ServerFolder);
        world.Run(() => run.IsCompleted);
        world.Settle();
        Assert.Equal((0, 1), (calls.Finished, calls.Failed));
        Assert.Equal([.. s_managerLines, "资源包开始初始化", "资源包初始化成功！", "原生初始化失败！"], Lines(world));
        // The failure of the raw package does not undo the main one, which stays initialised.
        Assert.Equal(OperationStatus.Succeed, Package(Main)!.InitializeStatus);
    }

    [Fact]
    public void OfflineModeInitialisesBothFromTheShippedCopiesAndLogsTheVersion()
    {
        using var world = FlowWorld.Demo();
        var logic = world.NewLogic();
        logic.playMode = 1;
        var calls = new Calls();
        var run = logic.InitAssetPackages(calls.Finish, calls.Fail, "");
        world.Run(() => run.IsCompleted);
        world.Settle();
        Assert.Equal((1, 0), (calls.Finished, calls.Failed));
        // Offline success logs only the version after the manager lines; the per-package lines of
        // host mode must not appear.
        Assert.Equal([.. s_managerLines, "Init resource package version : " + DemoPackages.Value.Version], Lines(world));
        Assert.Equal(PlayMode.Offline, Package(Main)!.PlayMode);
        Assert.Equal(PlayMode.Offline, Package(Raw)!.PlayMode);
        Assert.Same(Package(Main), ResourcePackageManager.DefaultPackage);
    }

    /// <summary>
    /// Without the main copy the raw package is never started and stays at None; without the raw
    /// copy it is tried and ends as Failed. In both cases the finish callback runs, where host mode
    /// would call fail.
    /// </summary>
    [Theory]
    [InlineData(Main, "默认包初始化失败", OperationStatus.None)]
    [InlineData(Raw, "原生包初始化失败", OperationStatus.Failed)]
    public void OfflineModeFailuresAreLoggedAndTheFlowGoesOn(string broken, string line, OperationStatus rawStatus)
    {
        using var world = FlowWorld.Demo(alter: RemoveCopy(broken));
        var logic = world.NewLogic();
        logic.playMode = 1;
        var calls = new Calls();
        var run = logic.InitAssetPackages(calls.Finish, calls.Fail, "");
        world.Run(() => run.IsCompleted);
        world.Settle();
        Assert.Equal((1, 0), (calls.Finished, calls.Failed));
        // The failure is an information line, not an error, and being last it also shows that no
        // version line follows.
        Assert.Equal(line, Lines(world).Last());
        Assert.Equal(rawStatus, Package(Raw)!.InitializeStatus);
    }

    [Fact]
    public void ASecondRunFindsBothPackagesCreatesNothingAndMakesTheMainOneDefaultAgain()
    {
        using var world = FlowWorld.Demo();
        var logic = world.NewLogic();
        logic.playMode = 1;
        var calls = new Calls();
        var first = logic.InitAssetPackages(calls.Finish, calls.Fail, "");
        world.Run(() => first.IsCompleted);
        var main = Package(Main)!;
        var raw = Package(Raw)!;
        // Makes the raw package the default on purpose. Otherwise the last check on the default
        // package would pass even if the second run never set it.
        ResourcePackageManager.SetDefaultPackage(raw);

        var second = logic.InitAssetPackages(calls.Finish, calls.Fail, "");
        world.Run(() => second.IsCompleted);
        // The same counters serve both runs, so two finishes means one for each.
        Assert.Equal((2, 0), (calls.Finished, calls.Failed));
        Assert.Same(main, Package(Main));
        Assert.Same(raw, Package(Raw));
        Assert.Same(main, ResourcePackageManager.DefaultPackage);
        Assert.Equal(OperationStatus.Succeed, main.InitializeStatus);
    }

    [Fact]
    public void EditorSimulationGetsThePackagesAndFinishesAtOnceWithoutInitialisingThem()
    {
        using var world = FlowWorld.Demo();
        var logic = world.NewLogic();
        logic.playMode = 0;
        var calls = new Calls();
        var run = logic.InitAssetPackages(calls.Finish, calls.Fail, "");
        // No frame has been pumped yet, so this proves the run completes inside the call itself.
        Assert.True(run.IsCompleted);
        Assert.Equal((1, 0), (calls.Finished, calls.Failed));
        Assert.True(ResourcePackageManager.Initialized);
        Assert.Equal(OperationStatus.None, Package(Main)!.InitializeStatus);
        Assert.Equal(OperationStatus.None, Package(Raw)!.InitializeStatus);
        Assert.Same(Package(Main), ResourcePackageManager.DefaultPackage);
    }

    [Fact]
    public void AnUnknownPlayModeIsReportedThroughTheFailureCallbackInsteadOfWaitingForever()
    {
        using var world = FlowWorld.Demo();
        var logic = world.NewLogic();
        logic.playMode = 7;
        var calls = new Calls();
        var run = logic.InitAssetPackages(calls.Finish, calls.Fail, "");
        Assert.True(run.IsCompleted);
        // Exactly one callback must run for an unknown mode as well, because the caller learns of
        // the outcome only through them.
        Assert.Equal((0, 1), (calls.Finished, calls.Failed));
        Assert.Contains(world.Log.Errors, e => e.Contains('7'));
        Assert.Equal(OperationStatus.None, Package(Main)!.InitializeStatus);
    }

    [Fact]
    public void APackageThatCanBeNeitherFoundNorCreatedIsAnErrorAndCallsFail()
    {
        using var world = FlowWorld.Demo();
        var logic = world.NewLogic();
        // Has to be set before the run starts. The slash and colon make it a name for which no
        // package can be created.
        logic.PackageRawName = "no/such:name";
        var calls = new Calls();
        var run = logic.InitAssetPackages(calls.Finish, calls.Fail, "");
        Assert.True(run.IsCompleted);
        Assert.Equal((0, 1), (calls.Finished, calls.Failed));
        Assert.Contains("资源包初始化失败", world.Log.Errors);
        // The main package is untouched although only the raw name is bad, so both packages are
        // obtained before either is initialised.
        Assert.Equal(OperationStatus.None, Package(Main)!.InitializeStatus);
    }

    [Fact]
    public void PreResourceDestroysTheRawPackageWhenThereIsOne()
    {
        using var world = FlowWorld.Demo();
        var logic = world.NewLogic();
        logic.playMode = 1;
        var run = logic.InitAssetPackages(null, null, "");
        world.Run(() => run.IsCompleted);
        Assert.NotNull(Package(Raw));
        logic.WriteState(PreResource);
        // A single direct update with no frames pumped: the raw package must already be gone when
        // it returns.
        logic.OnUpdate();
        Assert.Null(Package(Raw));
        Assert.NotNull(Package(Main));
        world.Run(() => logic.CurrentStateValue == EndFinish);
        logic.OnUpdate();

        // Without one there is nothing to destroy.
        logic.WriteState(PreResource);
        logic.OnUpdate();
        // Reaching EndFinish again, with an empty error log, shows that a missing raw package is
        // accepted and does not hold up the step.
        world.Run(() => logic.CurrentStateValue == EndFinish);
        Assert.Empty(world.Log.Errors);
    }
}
