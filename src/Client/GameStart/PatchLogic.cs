using Engine.App;
using Engine.Tasks;

namespace Client.GameStart;

/// <summary>
/// The start-up flow. <see cref="OnUpdate"/> runs the step of the current state once whenever the state changes;
/// steps move on only by writing <see cref="currentState"/>, directly or from a completion callback.
/// </summary>
public partial class PatchLogic
{
    // The flow's shared fields, all declared here; the steps in the other PatchLogic files read and write them.
    // A field that no step reads stays part of the flow's record, hence the pragma.
#pragma warning disable CS0169, CS0414
    private string PackageName = "ashwickfern";
    internal string PackageRawName = "ashwickfernRaw";
    public int playMode = 2;
    public List<ResourcePackages.Operations.ResourceDownloaderOperation>? resDownloader;
    private int m_UpdateResourceCount;
    private long m_UpdateTotalCompressedLength;
    private float oldTime;
    private float startTime;
    private long oldSize;
    private long oldSpeed;
    private int downOverNum;
    private int downSuccesNum;
    private bool is_prod;
    public const string Review = "Review";
    private string? prod_version;
    public string packageVersion = "";
    public List<string> hotDlls = new()
    {
        HotDllFolder + FirstPassModuleName + ".dll.bytes",
        HotDllFolder + MainModuleName + ".dll.bytes",
    };
    private PatchView patchView;
    private Action? patchFinshAction;
    private GameStartState oldState = GameStartState.Default;
    private GameStartState currentState = GameStartState.LogoShow;
    private bool isWindows;
#pragma warning restore CS0169, CS0414

    /// <summary>Package folder of the hot-update code modules.</summary>
    public const string HotDllFolder = "Assets/ABResources/Data/Dlls/HotUpdateAssemblies/";

    /// <summary>The first-pass code module; loaded before the main one.</summary>
    public const string FirstPassModuleName = "HotUpdate.FirstPass";

    /// <summary>The game's main code module.</summary>
    public const string MainModuleName = "HotUpdate.Main";

    public PatchLogic(PatchView _patchView, Action? _finish)
    {
        ArgumentNullException.ThrowIfNull(_patchView);
        isWindows = Application.Platform == RuntimePlatform.WindowsPlayer;
        patchView = _patchView;
        patchFinshAction = _finish;
        currentState = GameStartState.LogoShow;
        patchView.Init();
    }

    private enum GameStartState
    {
        Default = 0,
        LogoShow = 1,
        PlatformDiff = 2,
        CheckVersion = 3,
        UpdateVersion = 4,
        CheckResources = 5,
        UpdateResources = 6,
        InitResources = 7,
        PreResource = 8,
        EndFinish = 9,
    }

    /// <summary>The state the flow is in; for tests and the debug console.</summary>
    internal int CurrentStateValue => (int)currentState;

    /// <summary>Raised with the state's number just before its step runs; for tests.</summary>
    internal event Action<int>? StepStarting;

    /// <summary>Writes the state as a step would; for tests.</summary>
    internal void WriteState(int state) => currentState = (GameStartState)state;

    public void OnUpdate()
    {
        if (currentState == oldState)
            return;
        oldState = currentState;
        var state = currentState;
        if (state is >= GameStartState.LogoShow and <= GameStartState.EndFinish)
            StepStarting?.Invoke((int)state);
        switch (state)
        {
            case GameStartState.LogoShow: RunStep(state, EnterLogoShow); break;
            case GameStartState.PlatformDiff: RunStep(state, EnterPlatformDiff); break;
            case GameStartState.CheckVersion: RunStep(state, EnterCheckVersion); break;
            case GameStartState.UpdateVersion: RunStep(state, EnterUpdateVersion); break;
            case GameStartState.CheckResources: RunStep(state, EnterCheckResources); break;
            case GameStartState.UpdateResources: RunStep(state, EnterUpdateResources); break;
            case GameStartState.InitResources: RunStep(state, EnterInitResources); break;
            case GameStartState.PreResource: RunStep(state, EnterPreResource); break;
            case GameStartState.EndFinish: RunStep(state, EnterEndFinish); break;
        }
    }

    /// <summary>The error dialog of a failed handover: one quit button.</summary>
    public void GameError() => patchView.ShowErrorDialog(true, "CsTip_GameError", null, false);

    private void EnterLogoShow() => patchView.OpenWindow(() => currentState = GameStartState.PlatformDiff);

    private void EnterPlatformDiff()
    {
        patchView.OpeLoading();
        patchView.SetProgress(0, patchView.GetTipsText("CsTip_GameInit"), true);
        bool openHot = APPCofing.instance!.openHot;
        playMode = openHot ? 2 : 1;
        if (openHot)
        {
            currentState = GameStartState.CheckVersion;
            return;
        }
        Watch(GameStartState.PlatformDiff, InitAssetPackages(
            Guarded(GameStartState.PlatformDiff, () => currentState = GameStartState.PreResource),
            Guarded(GameStartState.PlatformDiff, () => patchView.ShowErrorDialog(false, "CsTip_ViervionInitFail", null, true)),
            ""));
    }

    private void EnterInitResources() => Watch(GameStartState.InitResources, InitResources());

    private void EnterPreResource()
    {
        DestroyPackageIfPresent(PackageRawName);
        Watch(GameStartState.PreResource, LoadDll());
    }

    private void EnterEndFinish() => Watch(GameStartState.EndFinish, LoadGame());

    private async Task LoadGame()
    {
        patchView.SetProgress(1, patchView.GetTipsText("CsTip_InitGame"), true);
        await FrameTask.NextFrame();
        patchFinshAction?.Invoke();
    }
}
