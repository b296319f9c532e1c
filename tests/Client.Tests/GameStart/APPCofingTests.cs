/*
 * Checks the defaults of the client's start configuration, how BuidSet overwrites them, and how
 * the static instance is loaded from the built-in resource folder. Tests of the instance first
 * call Host, which writes the given JSON into a temporary folder and points a new runtime at it.
 * The instance property takes no host, so that call has to come before the first read. The last
 * test sends the shipped asset down the same path.
 */
using Client.GameStart;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;

namespace Client.Tests.GameStart;

public sealed class APPCofingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new object of this class for each test case, so each case gets its own
    /// folder and Dispose removes it.
    /// </summary>
    private readonly string _builtin = Directory.CreateTempSubdirectory("appcofing-").FullName;

    public void Dispose() => Directory.Delete(_builtin, recursive: true);

    /// <summary>
    /// Null writes no file, which leaves the folder empty and stands for a missing asset. The file
    /// is written before the resources are opened on the folder, and the caller disposes the host.
    /// </summary>
    private HeadlessHost Host(string? json)
    {
        var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Types.Register(typeof(APPCofing).Assembly);
        if (json is not null)
            File.WriteAllText(Path.Combine(_builtin, "APPCofing.asset"), json);
        host.Runtime.Builtins = new BuiltinResources(_builtin);
        return host;
    }

    [Fact]
    public void ANewAssetSelectsHostModeWithHotCodeAndTheDeveloperChannel()
    {
        var config = new APPCofing();
        Assert.True(config.openHot);
        Assert.False(config.closeHotlDll);
        Assert.False(config.useLocalHotlDll);
        Assert.Equal(APPCofing.ChannelType.Developer, config.channelType);
        Assert.False(config.channelReviewState);
        Assert.False(config.is_iosJumpCheck);
        Assert.False(config.debug);
        // The default addresses are tied to the first and last entries of the list, so reordering
        // that list changes what a new asset points at.
        Assert.Equal(APPCofing.GetHotUrlList()[0].Address, config.hotUrl);
        Assert.Equal(APPCofing.GetHotUrlList()[^1].Address, config.iosOfficial_url);
        Assert.StartsWith("https://", config.hotUrl);
        Assert.StartsWith("http://", config.server_url);
        Assert.EndsWith(":8083/ios_conf", config.server_url);
        Assert.EndsWith("/", config.localDllUrl);
        Assert.Equal("Android", config.ABPlatform);
        // Pins the number behind the name, which would otherwise shift unnoticed if the enum were
        // edited.
        Assert.Equal(999, (int)APPCofing.ChannelType.BuiltTest);
        Assert.Equal(0x5C, config.scrambleKey);
    }

    /// <summary>
    /// Null and the empty string must behave alike: both mean that the current address is kept.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void BuidSetWithAnEmptyHotUrlKeepsItAndOverwritesEverythingElse(string? hotUrl)
    {
        // Starts with non-null old values, so that the nulls found after the call prove they were
        // overwritten and not just left unset.
        var config = new APPCofing { hotUrl = "https://kept/ABRes", branchMark = "old", localDllUrl = "http://old/" };
        config.BuidSet(true, APPCofing.NetType.公测正式服, APPCofing.ChannelType.Official, hotUrl, true, null, true, true, null, true, false, true);
        Assert.Equal("https://kept/ABRes", config.hotUrl);
        Assert.Null(config.branchMark);
        Assert.Null(config.localDllUrl);
        Assert.True(config.debug && config.is_iosJumpCheck && config.closeHotlDll && config.useLocalHotlDll
            && config.channelReviewState && config.isBuildAndroidSudio);
        // A new asset starts with openHot true, so finding false here shows that the call wrote
        // it.
        Assert.False(config.openHot);
        Assert.Equal(APPCofing.NetType.公测正式服, config.netType);
        Assert.Equal(APPCofing.ChannelType.Official, config.channelType);

        // The counterpart: a non-empty address does replace the one kept by the first call.
        config.BuidSet(false, default, default, "https://new/ABRes", false, "b", false, false, "http://lan/", false, true, false);
        Assert.Equal("https://new/ABRes", config.hotUrl);
    }

    [Fact]
    public void InstanceLoadsTheBuiltinAssetOnceAndKeepsRunTimeWrites()
    {
        // The enum is given by name and the key as a decimal number, which the assertion below
        // repeats in hexadecimal.
        using var host = Host("""{ "openHot": false, "hotUrl": "http://127.0.0.1:8080/ABRes", "channelType": "Official_Test", "scrambleKey": 58 }""");
        var first = APPCofing.instance!;
        Assert.False(first.openHot);
        Assert.Equal(0x3A, first.scrambleKey);
        Assert.Equal(APPCofing.ChannelType.Official_Test, first.channelType);
        // Changes the loaded object in memory only; nothing is written back to the file.
        first.isReview = true;
        // With the file gone, the next read can succeed only by returning the object already
        // loaded. Assert.Same and the surviving isReview confirm that.
        File.Delete(Path.Combine(_builtin, "APPCofing.asset"));
        Assert.Same(first, APPCofing.instance);
        Assert.True(APPCofing.instance!.isReview);
    }

    [Fact]
    public void AMissingAssetGivesNull()
    {
        using var host = Host(null);
        Assert.Null(APPCofing.instance);
    }

    [Fact]
    public void TheShippedAssetPointsAtTheLocalDevServer()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "Builtin", "APPCofing.asset");
        // Copies the shipped text into the temporary folder, so the test also proves that this
        // JSON loads.
        using var host = Host(File.ReadAllText(shipped));
        var config = APPCofing.instance!;
        Assert.StartsWith("http://127.0.0.1:", config.hotUrl);
        Assert.StartsWith("http://127.0.0.1:", config.localDllUrl);
        Assert.StartsWith("http://127.0.0.1:8083/", config.server_url);
        // The demo packages are built with the builder's default key.
        Assert.Equal(ResourcePackages.Bundles.BundleScrambler.DefaultKey, config.scrambleKey);
    }
}
