using Engine.Assets;
using Engine.Core;
using Engine.Scenes;

namespace Client.GameStart;

/// <summary>
/// The run configuration of one build: the built-in data asset "APPCofing". Every reader goes through
/// <see cref="instance"/>; the version check writes <see cref="isReview"/>, <see cref="is_prod"/> and
/// <see cref="hotUrl"/> at run time, and nothing saves them.
/// </summary>
public class APPCofing : DataAsset
{
    /// <summary>Resource host of the build; the shipped asset overrides every address that uses it.</summary>
    public const string ResourceHost = "https://res.example.com";

    /// <summary>The name of the built-in asset.</summary>
    public const string AssetName = "APPCofing";

    /// <summary>
    /// The cached asset. The cache belongs to the running engine (one per process in the player; tests run
    /// several engines side by side), and is loaded again when the engine destroyed it.
    /// </summary>
    private static APPCofing? m_instance
    {
        get => EngineRuntime.Current.TryGetService<Holder>()?.Asset;
        set => EngineRuntime.Current.GetService(_ => new Holder()).Asset = value;
    }

    public bool debug;
    public string? branchMark;
    public bool closeHotlDll;
    public bool useLocalHotlDll;
    public string? localDllUrl = "http://127.0.0.1:8090/";
    public NetType netType;
    public ChannelType channelType;
    public bool channelReviewState;
    public bool openHot = true;
    public bool isBuildAndroidSudio;
    public bool is_iosJumpCheck;
    public bool is_prod;
    public string? server_url = "http://127.0.0.1:8083/ios_conf";
    public string? iosOfficial_url = ResourceHost + "/ResOfficialABRes";
    public string? iosJump_url = "https://apps.example.com/app/id0000000000";
    public bool isReview;
    public string? hotUrl = ResourceHost + "/ABRes";
    public string? ABPlatform = "Android";
    public bool isABAssets;
    public bool isABLua;
    public bool isABSheet;

    /// <summary>
    /// The byte the package builder scrambled the bundles with (its --scramble-key), 0 to 255; the default is the
    /// builder's default, 0x5C (92). Read when the packages are initialised.
    /// </summary>
    public int scrambleKey = ResourcePackages.Bundles.BundleScrambler.DefaultKey;

    /// <summary>The configuration asset, loaded from the built-in resources on first use; null when the build lacks it.</summary>
    public static APPCofing? instance
    {
        get
        {
            var cached = m_instance;
            if (!EngineObject.IsAlive(cached))
            {
                cached = Resources.Load<APPCofing>(AssetName);
                m_instance = cached;
            }
            return cached;
        }
    }

    /// <summary>The build pipeline's setter; <paramref name="_hotUrl"/> replaces hotUrl only when it is not empty.</summary>
    public void BuidSet(bool _debug, NetType _netType, ChannelType ty, string? _hotUrl, bool _is_iosJumpCheck,
        string? _branchMark, bool _closeHotlDll, bool _useLocalHotlDll, string? _localDllUrl, bool _channelReviewState,
        bool _openHot, bool _BuildAndroidSudio)
    {
        debug = _debug;
        netType = _netType;
        channelType = ty;
        if (!string.IsNullOrEmpty(_hotUrl))
            hotUrl = _hotUrl;
        is_iosJumpCheck = _is_iosJumpCheck;
        branchMark = _branchMark;
        localDllUrl = _localDllUrl;
        closeHotlDll = _closeHotlDll;
        useLocalHotlDll = _useLocalHotlDll;
        channelReviewState = _channelReviewState;
        openHot = _openHot;
        isBuildAndroidSudio = _BuildAndroidSudio;
    }

    /// <summary>The resource base addresses an editor offers for <see cref="hotUrl"/>, as (label, address).</summary>
    public static List<(string Label, string Address)> GetHotUrlList() =>
    [
        ("主干内测", ResourceHost + "/ABRes"),
        ("分支内测", ResourceHost + "/MidABRes"),
        ("分支外放", ResourceHost + "/MidOfficialABRes"),
        ("预发布内测", ResourceHost + "/PResABRes"),
        ("预发布外放", ResourceHost + "/PResOfficialABRes"),
        ("线上内测", ResourceHost + "/ResABRes"),
        ("线上外放", ResourceHost + "/ResOfficialABRes"),
    ];

    /// <summary>The platform folder names an editor offers, as (label, value).</summary>
    private static List<(string Label, string Value)> PlatformList() =>
    [
        ("安卓", "Android"),
        ("PC", "Windows"),
        ("苹果", "IOS"),
    ];

    /// <summary>Server environments of a build.</summary>
    public enum NetType
    {
        开发模式 = 0,
        集群服 = 1,
        玩家内测 = 2,
        商店试玩服 = 3,
        IOS送审服 = 4,
        测试计划服 = 5,
        公测正式服 = 6,
        分支内测服 = 7,
        渠道审核服 = 8,
        备用服 = 9,
        线下测试服 = 10,
    }

    /// <summary>
    /// Distribution channels. A channel's lower-cased name is a label of the review-status host name, so the
    /// store and publisher channels carry plain names ("partner1") that a deployment can use as such.
    /// </summary>
    public enum ChannelType
    {
        Developer = 0,
        Partner1 = 1,
        Official = 2,
        Partner3 = 3,
        Partner4 = 4,
        Partner5 = 5,
        Partner6 = 6,
        Partner11 = 11,
        Partner13 = 13,
        Partner14 = 14,
        Partner17 = 17,
        Official_Test = 18,
        Partner19 = 19,
        Partner20 = 20,
        Partner21 = 21,
        Partner22 = 22,
        Partner23 = 23,
        Partner24 = 24,
        Partner25 = 25,
        Partner27 = 27,
        CloudUpdate = 29,
        Partner30 = 30,
        OfflineTest = 33,
        Partner34 = 34,
        BuiltTest = 999,
    }

    private sealed class Holder
    {
        public APPCofing? Asset;
    }
}
