using System.Globalization;
using System.Text.Json;
using Engine.App;
using Engine.Assets;
using Engine.Loop;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Engine.Video;

namespace Client.GameStart;

/// <summary>
/// The start-up screen: the opening (logo, then the health notice), the loading screen (login videos, progress
/// bar with a status line whose trailing dots are animated, version label) and the patch dialog. Every fixed text
/// comes from the tips table.
/// </summary>
public sealed partial class PatchView : Component
{
    private Dictionary<string, string> csTipDic = new();
    private string tipCfgPath = "Res/Data/CsTipConfig";

    public GameObject open_Go = null!;
    public FadeGroup logo_Group = null!;
    public FadeGroup healt_Group = null!;
    public Text health_Text = null!;
    public GameObject loading_Go = null!;
    public Text version_Text = null!;
    public GameObject Progress_Go = null!;
    public Text loading_Text = null!;
    public Slider loading_Slider = null!;
    public VideoPlayer videoPlayer = null!;
    private string currentLoginVideo = "";
    private List<string> LoginVideos = new()
    {
        "Loading/LoginShowVideo3.mp4",
        "Loading/LoginShowVideo4.mp4",
        "Loading/LoginShowVideo5.mp4",
        "Loading/LoginShowVideo6.mp4",
        "Loading/LoginShowVideo7.mp4",
    };

    public GameObject dialog_Go = null!;
    public Animator? dialog_Animator;
    public Text dialog_Title = null!;
    public Text dialogContent_Text = null!;
    public Text dialogConfirm_Text = null!;
    public Text dialogCancel_Text = null!;
    public Button dialogConfirm_Button = null!;
    public Button dialogCancel_Button = null!;

    private string _currentDesc = "";
    private bool _showDots;
    private float _timer;
    private float _dotSpeed = 0.5f;
    private int _dotCount;
    private bool _videoEndSubscribed;

    protected override void OnCreated()
    {
        open_Go.SetActive(true);
        healt_Group.Alpha = 0f;
        logo_Group.Alpha = 1f;
    }

    public void Init()
    {
        GameObject.SetActive(true);
        InitTips();
    }

    /// <summary>
    /// Loads the tips table. A missing, empty or malformed table is logged and leaves the table empty, so every
    /// key reads as "" and start-up goes on.
    /// </summary>
    public void InitTips()
    {
        var asset = Resources.Load<TextAsset>(tipCfgPath);
        if (!asset)
        {
            Log.Error("加载配置失败！！！");
            return;
        }
        string text = asset!.Text;
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("读取配置文本失败！！！");
            return;
        }
        Dictionary<string, string>? table;
        try
        {
            table = JsonSerializer.Deserialize(text, TipsTableJson.Default.DictionaryStringString);
        }
        catch (JsonException ex)
        {
            Log.Error($"解析配置失败！！！ \"{tipCfgPath}\": {ex.Message}");
            return;
        }
        if (table is null)
        {
            Log.Error($"解析配置失败！！！ \"{tipCfgPath}\" 不是文本表。");
            return;
        }
        csTipDic = table;
        Log.Info("加载本地语言配置成功！！！");
    }

    public string GetTipsText(string key) =>
        csTipDic is not null && key is not null && csTipDic.TryGetValue(key, out var text) ? text ?? "" : "";

    /// <summary>Shows the logo for 1 s, then the health notice for 1 s, then calls <paramref name="action"/>.</summary>
    public void OpenWindow(Action? action) => OpenWindowAsync(action).Forget();

    private async Task OpenWindowAsync(Action? action)
    {
        health_Text.Value = GetTipsText("CsTip_GameOpen");
        // The notice fades in through the group on its own object; the template's group stands in if it has none.
        var noticeGroup = health_Text.GameObject.GetComponent<FadeGroup>() ?? healt_Group;
        await FrameTask.Delay(1000);
        if (!IsAlive(this))
            return;
        logo_Group.Alpha = 0f;
        noticeGroup.Alpha = 1f;
        await FrameTask.Delay(1000);
        if (!IsAlive(this))
            return;
        open_Go.SetActive(true);
        action?.Invoke();
    }

    public void OpeLoading()
    {
        open_Go.SetActive(false);
        loading_Go.SetActive(true);
        InitLoginVideo();
    }

    public void InitLoginVideo()
    {
        // One subscription however often the loading screen opens, so each clip end picks one new clip.
        if (!_videoEndSubscribed)
        {
            videoPlayer.LoopPointReached += EndReached;
            _videoEndSubscribed = true;
        }
        ShowLoginVideo();
    }

    private void ShowLoginVideo() =>
        videoPlayer.Url = Application.StreamingAssetsPath + "/Video/" + GetRandomLoginVideo();

    private void EndReached(VideoPlayer source) => ShowLoginVideo();

    /// <summary>A clip picked at random, never the one just set (when the list has another to offer).</summary>
    internal string GetRandomLoginVideo()
    {
        if (!LoginVideos.Exists(name => name != currentLoginVideo))
            return currentLoginVideo = LoginVideos.Count > 0 ? LoginVideos[0] : "";
        string next;
        do
        {
            next = LoginVideos[EngineRandom.Range(0, LoginVideos.Count)];
        }
        while (next == currentLoginVideo);
        currentLoginVideo = next;
        return next;
    }

    public void SetProgress(float progress, string desc, bool needDots)
    {
        _currentDesc = desc ?? "";
        _dotCount = 0;
        _timer = 0f;
        _showDots = needDots;
        Progress_Go.SetActive(true);
        loading_Text.Value = _currentDesc;
        loading_Slider.Value = progress;
    }

    public void HideProgress()
    {
        _dotCount = 0;
        _timer = 0f;
        Progress_Go.SetActive(false);
    }

    /// <summary>Shows "Appv: {last version piece}.{channel}.{1, or " 0" under review}".</summary>
    public void SetAppversion(string version, int channel, bool isReview)
    {
        string[] pieces = (version ?? "").Split('.');
        string last = pieces[^1];
        string channelText = channel.ToString(CultureInfo.InvariantCulture);
        string review = isReview ? " 0" : "1";
        version_Text.Value = string.Format(CultureInfo.InvariantCulture, "Appv: {0}.{1}.{2}", last, channelText, review);
    }

    protected override void OnFrame()
    {
        if (!Progress_Go.ActiveSelf || !_showDots)
            return;
        _timer += Time.DeltaTime;
        if (_timer < _dotSpeed)
            return;
        _timer = 0f;
        _dotCount = _dotCount + 1 > 3 ? 0 : _dotCount + 1;
        RefreshText();
    }

    private void RefreshText()
    {
        string suffix = !_showDots ? "" : _dotCount switch
        {
            1 => ".<color=#00000000>..</color>",
            2 => "..<color=#00000000>.</color>",
            3 => "...",
            _ => "<color=#00000000>...</color>",
        };
        loading_Text.Value = _currentDesc + suffix;
    }
}
