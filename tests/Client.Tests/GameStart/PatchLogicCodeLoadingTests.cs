using Client.GameStart;
using Engine.App;
using Engine.CodeRuntime;
using Engine.Scenes;
using static Client.Tests.GameStart.FlowWorld;
using static Client.Tests.GameStart.StepPackages;

namespace Client.Tests.GameStart;

public sealed class PatchLogicCodeLoadingTests
{
    private const string FirstPassName = PatchLogic.FirstPassModuleName + ".dll.bytes";
    private const string MainName = PatchLogic.MainModuleName + ".dll.bytes";

    /// <summary>Both modules and <paramref name="aot"/> metadata images (the first ones the client's own, then copies).</summary>
    private static Built Code(int aot = 3) => Get("code-" + aot, _ => { }, Files(aot));

    private static Built BrokenFirstPass => Get("code-broken-first", files => files[GameModules.FirstPassAddress] = Text("not an assembly"),
        Files(3, withFirstPass: false));

    private static Dictionary<string, string> Files(int aot, bool withFirstPass = true)
    {
        var files = GameModules.PackageFiles();
        foreach (var key in files.Keys.Where(k => k.StartsWith(GameModules.AotFolder, StringComparison.Ordinal)).ToList())
            files.Remove(key);
        for (int i = 0; i < aot; i++)
        {
            string name = GameModules.AotAssemblies[i % GameModules.AotAssemblies.Length];
            files[$"{GameModules.AotFolder}{i:00}_{name}.dll.bytes"] = GameModules.AotPath(name);
        }
        if (!withFirstPass)
            files.Remove(GameModules.FirstPassAddress);
        return files;
    }

    private static IEnumerable<string?> ModuleNames() => HotCodeRuntime.Current.Modules.Select(m => m.GetName().Name);

    private static void AssertGameErrorDialog(FlowWorld world)
    {
        Assert.True(world.View.dialog_Go.ActiveSelf);
        Assert.Equal(world.View.GetTipsText("CsTip_GameError"), world.View.dialogContent_Text.Value);
        Assert.Equal(world.View.GetTipsText("CsTip_Quit"), world.View.dialogConfirm_Text.Value);
        Assert.Equal(PreResource, world.Logic.CurrentStateValue);
    }

    [Fact]
    public void ThePackageRoadTakesTheMetadataThenLoadsBothModulesInOrderAndMovesToEndFinish()
    {
        using var world = FlowWorld.OneStep(Code());
        world.InitPackages();
        world.Enter(PreResource);
        world.Run(() => world.Logic.CurrentStateValue == EndFinish);

        string[] road =
        [
            "openHot:True", "closeHotlDll:False", "AOTAssemblies:3",
            "LoadHotUpdateAssemblies:" + GameModules.FirstPassAddress, "LoadHotUpdateAssemblies:" + GameModules.MainAddress,
        ];
        Assert.Equal(road, world.Infos.Where(road.Contains));
        Assert.Empty(world.Log.Errors);
        Assert.Equal([PatchLogic.FirstPassModuleName, PatchLogic.MainModuleName], ModuleNames());
        Assert.Equal(GameModules.AotAssemblies.Order(), HotCodeRuntime.Current.MetadataAssemblies.Order());
        Assert.NotNull(world.Host.Runtime.Types.Resolve("HotUpdate.Main.GameMain"));
        Assert.Equal(world.View.GetTipsText("CsTip_PreLoadDll"), world.View.loading_Text.Value);
        Assert.Null(Package(Raw)); // the raw package goes at PreResource
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)] // a wait after the tenth, before the loop ends
    [InlineData(11, 2)] // a wait after the tenth, none after the eleventh
    [InlineData(20, 3)]
    public void TheMetadataLoopWaitsAFrameAfterEveryTenthAsset(int assets, int framesToModules)
    {
        using var world = FlowWorld.OneStep(Code(assets));
        world.InitPackages();
        world.Enter(PreResource);
        int entered = world.Host.FrameCount;
        string loadingModules = world.View.GetTipsText("CsTip_PreLoadDll");
        while (world.View.loading_Text.Value != loadingModules)
        {
            world.Host.RunFrame();
            Assert.True(world.Host.FrameCount - entered <= 5, "The modules' progress text never came.");
        }
        Assert.Equal(entered + 1 + framesToModules - 1, world.Host.FrameCount);
        Assert.Contains("AOTAssemblies:" + assets, world.Infos);
        world.Run(() => world.Logic.CurrentStateValue == EndFinish);
    }

    [Fact]
    public void WithHotCodeSwitchedOffNoMetadataAndNoModuleIsLoaded()
    {
        using var world = FlowWorld.OneStep(Code(), configure: c => c.closeHotlDll = true);
        world.InitPackages();
        world.Enter(PreResource);
        world.Run(() => world.Logic.CurrentStateValue == EndFinish);
        Assert.Empty(HotCodeRuntime.Current.MetadataAssemblies);
        Assert.Empty(HotCodeRuntime.Current.Modules);
        Assert.DoesNotContain(world.Infos, l => l.StartsWith("AOTAssemblies:", StringComparison.Ordinal));
    }

    [Fact]
    public void AModuleWhoseLoadingThrowsIsLoggedTheNextStillLoadsAndTheGameDoesNotStartWithoutIt()
    {
        using var world = FlowWorld.OneStep(BrokenFirstPass);
        world.InitPackages();
        world.Enter(PreResource);
        world.Run(() => world.View.dialog_Go.ActiveSelf);

        Assert.Contains(world.Log.Errors, e => e.Contains("not a valid .NET assembly"));
        Assert.DoesNotContain("LoadHotUpdateAssemblies:" + GameModules.FirstPassAddress, world.Infos);
        Assert.Contains("LoadHotUpdateAssemblies:" + GameModules.MainAddress, world.Infos);
        Assert.Equal([PatchLogic.MainModuleName], ModuleNames());
        AssertGameErrorDialog(world);
        world.View.dialogConfirm_Button.OnClick.Invoke();
        Assert.True(world.Host.Runtime.App.QuitRequested);
    }

    [Fact]
    public void AModuleMissingFromThePackageEndsInTheGameErrorDialog()
    {
        using var world = FlowWorld.OneStep(Code());
        world.InitPackages();
        world.Logic.hotDlls[1] = PatchLogic.HotDllFolder + "HotUpdate.Missing.dll.bytes";
        world.Enter(PreResource);
        world.Run(() => world.View.dialog_Go.ActiveSelf);

        Assert.Contains(world.Log.Errors, e => e.Contains("HotUpdate.Missing.dll.bytes"));
        Assert.Equal([PatchLogic.FirstPassModuleName], ModuleNames());
        AssertGameErrorDialog(world);
    }

    [Fact]
    public void ACachedModuleFileThatFailsItsCheckAgainstTheSignedManifestIsNeverLoaded()
    {
        using var world = FlowWorld.OneStep(Code());
        // Host mode: the cache is trusted on size alone for ordinary loads.
        bool done = false;
        world.Logic.playMode = 2;
        _ = world.Logic.InitAssetPackages(() => done = true, null, "http://127.0.0.1:9/unused");
        world.Run(() => done);
        var main = Package(Main)!;
        var file = main.ActiveManifest!.FindFile("hotupdate.bundle")!;
        byte[] bytes = File.ReadAllBytes(Path.Combine(main.BuiltinRoot, file.FileName));
        bytes[^1] ^= 0x5A;
        string cached = Path.Combine(main.CacheRoot, "CacheFiles", file.Sha256);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, bytes);

        world.Enter(PreResource);
        world.Run(() => world.View.dialog_Go.ActiveSelf);

        // The damaged copy fails the first module's check and is deleted at once; the second module is then checked
        // against the intact copy that ships with the app. Nothing of the damaged file ever loads.
        Assert.DoesNotContain(PatchLogic.FirstPassModuleName, ModuleNames());
        Assert.Single(world.Log.Errors, e => e.StartsWith("热更代码未加载", StringComparison.Ordinal) && e.Contains("does not match the manifest"));
        Assert.False(File.Exists(cached));
        AssertGameErrorDialog(world);
    }

    [Theory]
    [InlineData("")]
    [InlineData("dlls-")] // no trailing "/": the name is appended as it is
    public void TheLanRoadWarnsLoadsBothModulesInTheirOrderWhateverOrderTheyAnswerInAndMovesToEndFinish(string prefix)
    {
        using var server = new LoopbackServer();
        server.Serve("/" + prefix + FirstPassName, LoopbackAnswer.Bytes(File.ReadAllBytes(GameModules.ModulePath(PatchLogic.FirstPassModuleName))));
        server.Serve("/" + prefix + MainName, LoopbackAnswer.Bytes(File.ReadAllBytes(GameModules.ModulePath(PatchLogic.MainModuleName))));
        // The first module answers only after the second one did.
        var first = server.Hold("/" + prefix + FirstPassName);
        server.Answered += path =>
        {
            if (path == "/" + prefix + MainName)
                first.Release();
        };
        using var world = FlowWorld.OneStep(Code(), configure: c =>
        {
            c.useLocalHotlDll = true;
            c.localDllUrl = server.BaseAddress + prefix;
        });
        world.InitPackages();
        world.Enter(PreResource);
        world.Run(() => world.Logic.CurrentStateValue == EndFinish);

        Assert.Equal(new[] { "/" + prefix + FirstPassName, "/" + prefix + MainName }.Order(), server.Requested.Order());
        Assert.Contains(world.Log.Warnings, w => w.Contains(server.BaseAddress.ToString()) && w.Contains("未经校验"));
        Assert.Contains("AOTAssemblies:3", world.Infos);
        string[] road = ["加载本地代码:" + FirstPassName + "成功", "加载本地代码:" + MainName + "成功", "所有本地代码加载完成"];
        Assert.Equal(road, world.Infos.Where(road.Contains));
        Assert.Equal([PatchLogic.FirstPassModuleName, PatchLogic.MainModuleName], ModuleNames());
        Assert.DoesNotContain(world.Infos, l => l.StartsWith("LoadHotUpdateAssemblies:", StringComparison.Ordinal));
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData("missing", 404, null, false, 30)]
    [InlineData("not an assembly", 200, "not an assembly", false, 30)]
    [InlineData("no answer in time", 200, "late", true, 1)]
    public void OnTheLanRoadEveryAnswerCountsAndAModuleThatDidNotLoadEndsInTheGameErrorDialog(string why, int status, string? body, bool held, int timeout)
    {
        using var server = new LoopbackServer();
        server.Serve("/" + FirstPassName, body is null ? LoopbackAnswer.Empty(status) : LoopbackAnswer.Bytes(Text(body), status));
        server.Serve("/" + MainName, LoopbackAnswer.Bytes(File.ReadAllBytes(GameModules.ModulePath(PatchLogic.MainModuleName))));
        if (held)
            server.Hold("/" + FirstPassName); // never released: only the time-out ends the wait
        using var world = FlowWorld.OneStep(Code(), configure: c =>
        {
            c.useLocalHotlDll = true;
            c.localDllUrl = server.BaseAddress.ToString();
        });
        world.Logic.localDllTimeout = timeout;
        world.InitPackages();
        world.Enter(PreResource);
        world.Run(() => world.View.dialog_Go.ActiveSelf, seconds: 15);

        Assert.True(world.Log.Errors.Contains("加载本地代码:" + FirstPassName + "失败"), why);
        Assert.Contains("所有本地代码加载完成", world.Infos);
        Assert.Contains("加载本地代码:" + MainName + "成功", world.Infos);
        AssertGameErrorDialog(world);
    }

    [Fact]
    public void OnTheLanRoadTwoFailedAnswersStillEndTheRoad()
    {
        using var server = new LoopbackServer();
        using var world = FlowWorld.OneStep(Code(), configure: c =>
        {
            c.useLocalHotlDll = true;
            c.localDllUrl = server.BaseAddress.ToString();
        });
        world.InitPackages();
        world.Enter(PreResource);
        world.Run(() => world.View.dialog_Go.ActiveSelf, seconds: 15);
        Assert.Equal(["加载本地代码:" + FirstPassName + "失败", "加载本地代码:" + MainName + "失败"],
            world.Log.Errors.Where(e => e.StartsWith("加载本地代码:", StringComparison.Ordinal)).Order());
        Assert.Contains("所有本地代码加载完成", world.Infos);
        Assert.Empty(HotCodeRuntime.Current.Modules);
        AssertGameErrorDialog(world);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void WithoutHotCodeOrWithItSwitchedOffTheStepLogsBothSettingsAndGoesStraightToEndFinish(bool openHot, bool closeHotlDll)
    {
        using var world = FlowWorld.Demo(openHot, closeHotlDll);
        var logic = world.NewLogic();
        var view = world.View;
        logic.WriteState(PreResource);
        logic.OnUpdate();
        Assert.Equal(0.9f, view.loading_Slider.Value);
        Assert.Equal(view.GetTipsText("CsTip_PreResource"), view.loading_Text.Value);
        Assert.DoesNotContain(world.Infos, line => line.StartsWith("openHot:", StringComparison.Ordinal));

        world.Host.RunFrame(); // the step waits one frame before it reads the settings
        Assert.Equal(EndFinish, logic.CurrentStateValue);
        string Written(bool value) => value ? "True" : "False";
        Assert.Equal(["openHot:" + Written(openHot), "closeHotlDll:" + Written(closeHotlDll), "不加载热更代码"], world.Infos.TakeLast(3));
        Assert.Equal(view.GetTipsText("CsTip_PreResource"), view.loading_Text.Value);
        Assert.Empty(world.Log.Errors);
    }
}
