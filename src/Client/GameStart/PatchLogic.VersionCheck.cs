using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using AOTSDKManager;
using Engine.App;
using Engine.Web;

namespace Client.GameStart;

// The version check: asks a status service where the build calls for one, then the resource server's version
// file, and hands the version's server folder to the package initialisation. Every request, answer and retry of
// this step ends either in that hand-over or in a dialog.
public partial class PatchLogic
{
    private void EnterCheckVersion()
    {
        var config = APPCofing.instance!;
        string appVersion = Application.Version;
        Log.Info(appVersion);
        patchView.SetAppversion(appVersion, (int)config.channelType, config.channelReviewState);
        patchView.SetProgress(0.2f, patchView.GetTipsText("CsTip_GetViervion"), true);

        if (Application.Platform == RuntimePlatform.IPhonePlayer && !config.is_iosJumpCheck)
        {
            Log.Info("IOS开始审核服判断");
            string body = new JsonObject { ["version"] = appVersion }.ToJsonString();
            PostWebRequest(config.server_url ?? "", body, OnVersionStateRequestSuccess, OnVersionStateWebRequestFailure);
            return;
        }
        if (!config.channelReviewState)
        {
            StartCheckVersion();
            return;
        }

        Log.Info("开始审核服判断");
        WebClientSettings.DnsRefreshTimeout = 0;
        WebClientSettings.UseNagleAlgorithm = false;
        WebClientSettings.Expect100Continue = false;
        string url = ReviewStatusUrl(config.channelType, ConvertVersion(appVersion));
        GetWebRequest(url, OnAndroidVersionStateRequestSuccess, OnVersionStateWebRequestFailure);
    }

    /// <summary>The review-status address: the channel's lower-case name, "v", the version code, the build's host tail.</summary>
    internal static string ReviewStatusUrl(APPCofing.ChannelType channel, string versionCode)
    {
        var settings = VersionCheckSettings.Current;
        // An undefined channel value writes its decimal digits.
        string name = channel.ToString().ToLowerInvariant();
        return string.Create(CultureInfo.InvariantCulture,
            $"https://{name}v{versionCode}{settings.ReviewStatusHostTail}:{settings.ReviewStatusPort}/checkstatus");
    }

    private void StartCheckVersion()
    {
        string platformPath = GetPlatformPath();
        if (platformPath.Length == 0)
        {
            // The server keeps no folder for this platform: asking it would only end in a retry that never helps.
            GameError();
            return;
        }
        string versionUrl = APPCofing.instance!.hotUrl + "/" + GetChannelPath() + "/" + platformPath + "/Version.txt";
        Log.Info("versionUrl:" + versionUrl);
        GetWebRequest(versionUrl, OnVersionWebRequestSuccess, OnVersionWebRequestFailure);
    }

    private void GetWebRequest(string url, Action<string>? succeedCB, Action<string>? faidCB) =>
        SendCheckRequest(WebRequest.Get(url), url, null, succeedCB, faidCB);

    private void PostWebRequest(string url, string jsonData, Action<string>? succeedCB, Action<string>? faidCB) =>
        SendCheckRequest(WebRequest.Post(url, Encoding.UTF8.GetBytes(jsonData), "application/json"), url, jsonData, succeedCB, faidCB);

    /// <summary>
    /// Sends a request of the check with its time-out and calls one callback when it is done, on the main thread.
    /// An exception in a callback ends in the step's retry dialog instead of stopping the check.
    /// </summary>
    private void SendCheckRequest(WebRequest request, string url, string? jsonData, Action<string>? succeedCB, Action<string>? faidCB)
    {
        request.Timeout = VersionCheckSettings.Current.RequestTimeoutSeconds;
        var succeed = succeedCB is null ? null : Guarded(GameStartState.CheckVersion, succeedCB);
        var fail = faidCB is null ? null : Guarded(GameStartState.CheckVersion, faidCB);
        request.SendWebRequest().Completed += _ =>
        {
            try
            {
                if (request.Result == WebRequestResult.Success)
                {
                    string text = request.Text ?? "";
                    Log.Info(jsonData is null ? "Get:" + url + "__" + text : "POST:+" + url + "__" + jsonData + "__" + text);
                    succeed?.Invoke(text);
                }
                else
                {
                    fail?.Invoke(request.Error ?? "");
                }
            }
            finally
            {
                request.Dispose();
            }
        };
    }

    /// <summary>Each part of <paramref name="version"/> written with at least two digits, joined without separator.</summary>
    /// <exception cref="FormatException">A part is not a decimal integer: nothing of it reaches an address.</exception>
    internal static string ConvertVersion(string version) => VersionNumber.Parse(version).ToCode();

    /// <summary>
    /// Whether <paramref name="remote"/> is newer than <paramref name="local"/> by major, minor and patch. A version of
    /// fewer than two parts gives false; a missing patch counts as 0; further parts are not compared.
    /// </summary>
    /// <exception cref="FormatException">A part is not a decimal integer.</exception>
    internal static bool IsChangApp(string local, string remote)
    {
        var localVersion = VersionNumber.Parse(local);
        var remoteVersion = VersionNumber.Parse(remote);
        if (localVersion.Count < 2 || remoteVersion.Count < 2)
            return false;
        for (int i = 0; i < 3; i++)
        {
            if (remoteVersion[i] != localVersion[i])
                return remoteVersion[i] > localVersion[i];
        }
        return false;
    }

    private static string GetChannelPath()
    {
        var config = APPCofing.instance!;
        if (config.isReview)
            return Review;
        return config.channelType == APPCofing.ChannelType.Developer ? "Developer" : "Official";
    }

    private static string GetPlatformPath()
    {
        var platform = Application.Platform;
        switch (platform)
        {
            case RuntimePlatform.OSXEditor:
            case RuntimePlatform.OSXPlayer:
                return "MacOS";
            case RuntimePlatform.WindowsPlayer:
            case RuntimePlatform.WindowsEditor:
                return "Windows";
            case RuntimePlatform.IPhonePlayer:
                return "IOS";
            case RuntimePlatform.Android:
                return "Android";
            default:
                Log.Error("not supported:" + platform);
                return "";
        }
    }

    /// <summary>The iOS configuration answer: a newer production version forces the update through the store page.</summary>
    private void OnVersionStateRequestSuccess(string str)
    {
        var kind = ServerAnswerReader.Parse(str, out var root, out string problem);
        if (kind == ServerAnswerKind.Null)
        {
            ShowStatusRetryDialog();
            return;
        }
        if (kind == ServerAnswerKind.Malformed || !ServerAnswerReader.TryReadIosConf(root, out var answer, out problem))
        {
            RefuseAnswer("iOS 配置服", problem);
            ShowStatusRetryDialog();
            return;
        }

        var config = APPCofing.instance!;
        is_prod = answer.IsProd;
        prod_version = answer.Version;
        if (is_prod)
        {
            if (IsChangApp(Application.Version, prod_version))
            {
                Log.Info("强制更新游戏");
                string storeUrl = ChooseAddress(answer.IosUrl, "ios_url", IsStorePageAddress, config.iosJump_url);
                patchView.ShowErrorDialog(false, "CsTip_ReadViervionGoto", () => SDKManager.OpenURL(storeUrl, isStorePage: true), true);
                return;
            }
            config.is_prod = true;
            config.hotUrl = ChooseAddress(answer.ReleaseUrl, "release_url", IsHttpsBaseAddress, config.iosOfficial_url);
        }
        StartCheckVersion();
    }

    /// <summary>The review-status answer: a build under review reads its resources from the review folder.</summary>
    private void OnAndroidVersionStateRequestSuccess(string str)
    {
        var kind = ServerAnswerReader.Parse(str, out var root, out string problem);
        if (kind == ServerAnswerKind.Null)
        {
            ShowStatusRetryDialog();
            return;
        }
        if (kind == ServerAnswerKind.Malformed)
        {
            RefuseAnswer("审核状态服", problem);
            ShowStatusRetryDialog();
            return;
        }
        bool flag = ServerAnswerReader.ReadReviewFlag(root, out string? warning);
        if (warning is not null)
            Log.Warning(warning);
        APPCofing.instance!.isReview = flag;
        StartCheckVersion();
    }

    private void OnVersionStateWebRequestFailure(string str)
    {
        Log.Info("Check version failure, error message is '" + str + "'.");
        ShowStatusRetryDialog();
    }

    private void OnVersionWebRequestSuccess(string str)
    {
        var kind = ServerAnswerReader.Parse(str, out var root, out string problem);
        if (kind == ServerAnswerKind.Null)
        {
            patchView.ShowErrorDialog(true, "CsTip_ReadViervionFail", null, false);
            return;
        }
        if (kind == ServerAnswerKind.Malformed || !ServerAnswerReader.TryReadVersionFile(root, out string latest, out string internalVersion, out problem))
        {
            // Likely a half-deployed file or a portal page in between: asking again may well get the real one.
            RefuseAnswer("版本文件", problem);
            patchView.ShowErrorDialog(false, "CsTip_GetViervionFail", Guarded(GameStartState.CheckVersion, EnterCheckVersion), false);
            return;
        }

        packageVersion = latest + "." + internalVersion;
        Log.Info("使用资源版本号 : " + packageVersion);
        string hotUrlPath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}.{4}",
            APPCofing.instance!.hotUrl, GetChannelPath(), GetPlatformPath(), latest, internalVersion);
        InitPackageVersion(hotUrlPath);
    }

    private void OnVersionWebRequestFailure(string str)
    {
        Log.Info("Check version failure, error message is '" + str + "'.");
        patchView.ShowErrorDialog(false, "CsTip_GetViervionFail", Guarded(GameStartState.CheckVersion, EnterCheckVersion), false);
    }

    private void ShowStatusRetryDialog() =>
        patchView.ShowErrorDialog(false, "CsTip_GetServerViervionFail", Guarded(GameStartState.CheckVersion, EnterCheckVersion), false);

    private static void RefuseAnswer(string service, string problem) => Log.Warning($"{service}的回答无法使用: {problem}");

    /// <summary>An address from an answer when it passes <paramref name="accept"/>, else the build's own one.</summary>
    private static string ChooseAddress(string? fromAnswer, string member, Func<string, bool> accept, string? configured)
    {
        if (fromAnswer is null)
            return configured ?? "";
        if (accept(fromAnswer))
            return fromAnswer;
        Log.Warning($"\"{member}\" \"{VersionNumber.Printable(fromAnswer)}\" 不是 https 地址，改用配置的地址");
        return configured ?? "";
    }

    /// <summary>An absolute https address with a host and nothing after its path, fit to have paths appended.</summary>
    private static bool IsHttpsBaseAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0
        && uri.UserInfo.Length == 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0;

    /// <summary>A store page: an https address, or a link of the store app.</summary>
    private static bool IsStorePageAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0 || uri.Scheme == SDKManager.StoreScheme);
}
