using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using AOTSDKManager;
using Engine.App;
using Engine.Core;
using Engine.Web;

namespace Client.GameStart;

// The version check: asks a status service where the build calls for one, then the resource server's version
// file, and hands the version's server folder to the package initialisation. Every request, answer and retry of
// this step ends either in that hand-over or in a dialog.
public partial class PatchLogic
{
    // Whether the iOS configuration answer may choose addresses: only an answer that came over TLS (or from this
    // machine, for local runs) can be trusted not to have been rewritten on the way. The web stack never follows a
    // redirect from https to plain http, so an https request's answer came over TLS.
    private bool iosAnswerAddressesTrusted;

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
            string iosUrl = config.server_url ?? "";
            iosAnswerAddressesTrusted = IsSecureOrLoopback(iosUrl);
            PostWebRequest(iosUrl, body, OnVersionStateRequestSuccess, OnVersionStateWebRequestFailure);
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
    /// An answer whose text cannot be read counts as a failed request; an exception anywhere else in the completion
    /// ends in the step's retry dialog instead of stopping the check.
    /// </summary>
    private void SendCheckRequest(WebRequest request, string url, string? jsonData, Action<string>? succeedCB, Action<string>? faidCB)
    {
        request.Timeout = VersionCheckSettings.Current.RequestTimeoutSeconds;
        request.MaxResponseBytes = VersionCheckSettings.MaxAnswerBytes;
        var succeed = succeedCB is null ? null : Guarded(GameStartState.CheckVersion, succeedCB);
        var fail = faidCB is null ? null : Guarded(GameStartState.CheckVersion, faidCB);
        request.SendWebRequest().Completed += Guarded<WebRequestOperation>(GameStartState.CheckVersion, _ =>
        {
            try
            {
                string? text = null;
                string? error = request.Error ?? "";
                if (request.Result == WebRequestResult.Success)
                    text = ReadAnswerText(request, out error);
                if (text is not null)
                {
                    string quoted = AnswerQuote.Of(text);
                    Log.Info(jsonData is null ? "Get:" + url + "__" + quoted : "POST:+" + url + "__" + jsonData + "__" + quoted);
                    succeed?.Invoke(text);
                }
                else
                {
                    fail?.Invoke(error ?? "");
                }
            }
            finally
            {
                request.Dispose();
            }
        });
    }

    /// <summary>The answer's text, or null with <paramref name="error"/> set when it cannot be decoded.</summary>
    private static string? ReadAnswerText(WebRequest request, out string? error)
    {
        error = null;
        try
        {
            return request.Text ?? "";
        }
        catch (Exception ex) when (ex is DecoderFallbackException or NotSupportedException or ArgumentException)
        {
            error = "Cannot decode the answer: " + ex.Message;
            return null;
        }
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
                string storeUrl = ChooseAddress(answer.IosUrl, "ios_url", IsStorePageAddress, config.iosJump_url, iosAnswerAddressesTrusted);
                patchView.ShowErrorDialog(false, "CsTip_ReadViervionGoto", () => SDKManager.OpenURL(storeUrl, isStorePage: true), true);
                return;
            }
            config.is_prod = true;
            config.hotUrl = ChooseAddress(answer.ReleaseUrl, "release_url", IsHttpsBaseAddress, config.iosOfficial_url, iosAnswerAddressesTrusted);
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
        WarnIfBelowVerified(packageVersion);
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

    /// <summary>
    /// An address from an answer when the answer is <paramref name="trusted"/> and the address passes
    /// <paramref name="accept"/>, else the build's own one.
    /// </summary>
    private static string ChooseAddress(string? fromAnswer, string member, Func<string, bool> accept, string? configured, bool trusted)
    {
        if (fromAnswer is null)
            return configured ?? "";
        if (!trusted)
        {
            Log.Warning($"\"{member}\" 来自未经 https 传输的回答，不予采用，改用配置的地址");
            return configured ?? "";
        }
        if (accept(fromAnswer))
            return fromAnswer;
        Log.Warning($"\"{member}\" \"{VersionNumber.Printable(fromAnswer)}\" 不是 https 地址，改用配置的地址");
        return configured ?? "";
    }

    /// <summary>An https address, or one on this machine (local runs): an answer from it arrives as it was sent.</summary>
    private static bool IsSecureOrLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    /// <summary>An absolute https address with a host and nothing after its path, fit to have paths appended.</summary>
    private static bool IsHttpsBaseAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0
        && uri.UserInfo.Length == 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0;

    /// <summary>A store page: an https address, or a link of the store app.</summary>
    private static bool IsStorePageAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0 || uri.Scheme == SDKManager.StoreScheme);
}
