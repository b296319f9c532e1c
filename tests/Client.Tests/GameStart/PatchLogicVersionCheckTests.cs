/*
 * Runs PatchLogic's CheckVersion step against local HTTP services and checks what it asks, what it
 * takes from the answers and which dialog it leaves. A test creates FlowWorld.AgainstServers, sets
 * configuration and answers, then calls RunCheck, which enters the step and runs frames until the
 * state is UpdateVersion or a dialog is open. The step may first ask the iOS configuration service
 * or the review status service; their answers decide the folder of the version file asked next.
 * Configuration and answers therefore have to be in place before RunCheck. The last tests call the
 * version-text and store-link helpers directly.
 */
using Client.GameStart;
using Engine.App;
using Engine.Web;
using static Client.Tests.GameStart.FlowWorld;

namespace Client.Tests.GameStart;

public sealed class PatchLogicVersionCheckTests
{
    /// <summary>
    /// The path for the default world: the folder of the configured hotUrl, then the Developer
    /// channel, then Android.
    /// </summary>
    private const string VersionFile = "/ABRes/Developer/Android/Version.txt";
    /// <summary>
    /// The dialog texts are spelled out instead of being read from the tips table, so a changed
    /// text fails here. The two "Fail" texts come with a button that retries, VersionWrong and
    /// GameError with one that quits, and Goto with one that opens the store page.
    /// </summary>
    private const string Tip_ServerFail = "无法连接到服务器，请检查网络后重试。";
    private const string Tip_VersionFail = "获取版本信息失败，请检查网络后重试。";
    private const string Tip_VersionWrong = "版本信息有误，请稍后重新启动游戏。";
    private const string Tip_Goto = "发现新的游戏版本，请前往商店更新后再进入游戏。";
    private const string Tip_GameError = "游戏启动失败，请重新启动游戏。";

    private static string PackageVersion(PatchLogic logic) => logic.packageVersion;

    /// <summary>
    /// Takes the file name from the manifest code itself, so these tests fix the folder and leave
    /// the naming to that code.
    /// </summary>
    private static string ManifestPathOf(string folder, string package, string version) =>
        folder + "/" + ResourcePackages.Manifests.PackageManifest.FileNameFor(package, version);

    /// <summary>Runs the check until it handed over (UpdateVersion) or left a dialog.</summary>
    private static void RunCheck(FlowWorld world)
    {
        world.Enter(CheckVersion);
        // Either outcome ends the wait, so a test that expects one of them has to assert which it
        // got.
        world.Run(() => world.DialogOpen || world.Logic.CurrentStateValue == UpdateVersion);
    }

    [Fact]
    public void TheVersionFileAloneIsAskedOnAnAndroidDeveloperBuildAndItsFolderGoesToThePackages()
    {
        // The two members are joined with a dot, "1.5" and "12" giving "1.5.12", and that text
        // becomes both the package version and the folder asked for the manifest.
        using var world = FlowWorld.AgainstServers();
        world.Servers.WriteFile("ABRes/Developer/Android/Version.txt", """{"LatestGameVersion":"1.5","InternalGameVersion":"12"}""");

        RunCheck(world);

        Assert.Equal(UpdateVersion, world.Logic.CurrentStateValue);
        Assert.Equal("1.5.12", PackageVersion(world.Logic));
        // The manifest update starts in the same frame the check ends, so its request may already be in.
        var requests = world.Servers.Recorder.Requests;
        var request = requests[0];
        Assert.Single(requests, r => r.Path.EndsWith("/Version.txt", StringComparison.Ordinal));
        Assert.Equal(("GET", VersionFile, ""), (request.Method, request.Path, request.QueryString));
        // Only what the transport must send: no header of the check's own.
        Assert.Equal(["Host"], request.Headers.Keys);
        // On Android with channelReviewState off, neither status service has a part in the check.
        Assert.Empty(world.Servers.Review.Requests);
        Assert.Empty(world.Servers.Ios.Requests);
        Assert.Contains("versionUrl:" + world.Config.hotUrl + "/Developer/Android/Version.txt", world.Infos);
        Assert.Contains("使用资源版本号 : 1.5.12", world.Infos);
        // The label shows neither the app version, 1.2.3 in this world, nor the 1.5.12 just read
        // from the version file.
        Assert.Equal("Appv: 3.0.1", world.View.version_Text.Value);

        // The manifest update that follows asks the versioned folder: the version file's folder, "/", the version.
        string manifestPath = ManifestPathOf("/ABRes/Developer/Android/1.5.12", "ashwickfern", "1.5.12");
        world.Run(() => world.Servers.Recorder.Requests.Any(r => r.Path == manifestPath));
        Assert.Contains(world.Servers.Recorder.Requests, r => r.Path == manifestPath);
    }

    [Fact]
    public void NumbersInTheVersionFileAreUsedAsTheirDigits()
    {
        // JSON numbers are taken as well as strings, 3 and 7 giving "3.7". Forms such as -1 or 1e3
        // are refused, as the theory on unusable version files shows.
        using var world = FlowWorld.AgainstServers();
        world.Servers.WriteFile("ABRes/Developer/Android/Version.txt", """{"LatestGameVersion":3,"InternalGameVersion":7}""");

        RunCheck(world);

        Assert.Equal(UpdateVersion, world.Logic.CurrentStateValue);
        Assert.Equal("3.7", PackageVersion(world.Logic));
    }

    [Theory]
    [InlineData(APPCofing.ChannelType.Developer, false, "Developer")]
    [InlineData(APPCofing.ChannelType.Official, false, "Official")]
    [InlineData(APPCofing.ChannelType.BuiltTest, false, "Official")]
    [InlineData((APPCofing.ChannelType)77, false, "Official")]
    [InlineData(APPCofing.ChannelType.Developer, true, "Review")]
    [InlineData(APPCofing.ChannelType.Partner1, true, "Review")]
    public void TheChannelPathFollowsTheReviewFlagThenTheChannel(APPCofing.ChannelType channel, bool isReview, string path)
    {
        // The review flag wins over the channel. Without it Developer has its own folder, while
        // BuiltTest and the undefined value 77 end in Official. No version file is served, so the
        // check stops at a dialog after one request, whose path is the result.
        using var world = FlowWorld.AgainstServers();
        world.Config.channelType = channel;
        world.Config.isReview = isReview;

        RunCheck(world);

        Assert.Equal($"/ABRes/{path}/Android/Version.txt", Assert.Single(world.Servers.Recorder.Requests).Path);
    }

    [Theory]
    [InlineData(RuntimePlatform.OSXEditor, "MacOS")]
    [InlineData(RuntimePlatform.OSXPlayer, "MacOS")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    [InlineData(RuntimePlatform.WindowsEditor, "Windows")]
    [InlineData(RuntimePlatform.IPhonePlayer, "IOS")]
    [InlineData(RuntimePlatform.Android, "Android")]
    public void ThePlatformPathComesFromThePlatformIdentity(RuntimePlatform platform, string path)
    {
        // Editor and player of one system share a folder. The platform is the one given to the
        // host, not that of the machine running the test.
        using var world = FlowWorld.AgainstServers(platform);
        world.Config.is_iosJumpCheck = true; // the iOS player goes straight to the version file

        RunCheck(world);

        Assert.Equal($"/ABRes/Developer/{path}/Version.txt", Assert.Single(world.Servers.Recorder.Requests).Path);
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUnlistedPlatformLogsItsNameOnceAndEndsInTheGameErrorDialogWithoutAskingForAVersionFile(bool reviewRoad)
    {
        // LinuxPlayer has no folder name. The name is logged once on either road and no version
        // file address is asked. The state stays at CheckVersion, and the dialog's button quits.
        using var world = FlowWorld.AgainstServers(RuntimePlatform.LinuxPlayer);
        world.Config.channelReviewState = reviewRoad;
        world.MapReviewHost();

        RunCheck(world);

        Assert.Equal(["not supported:LinuxPlayer"], world.Log.Errors);
        // Looks for version files alone, not for an empty list, since the road with the review
        // status may have asked its own question first.
        Assert.DoesNotContain(world.Servers.Recorder.Requests, r => r.Path.EndsWith("/Version.txt", StringComparison.Ordinal));
        Assert.Equal(Tip_GameError, world.DialogContent);
        Assert.Equal(CheckVersion, world.Logic.CurrentStateValue);
        world.View.dialogConfirm_Button.OnClick.Invoke();
        Assert.True(world.Host.Runtime.App.QuitRequested);
    }

    // ------------------------------------------------------------------ review status

    [Theory]
    [InlineData("""{"IsReview":true}""", true, null)]
    [InlineData("""{"IsReview":false}""", false, null)]
    [InlineData("""{"IsReview":" TRUE "}""", true, null)]
    [InlineData("""{"IsReview":"False"}""", false, null)]
    [InlineData("""{"IsReview":"yes"}""", false, ServerAnswerReader.UnreadableIsReviewWarning)]
    [InlineData("""{"IsReview":1}""", false, ServerAnswerReader.UnsupportedIsReviewWarning)]
    [InlineData("""{"IsReview":{}}""", false, ServerAnswerReader.UnsupportedIsReviewWarning)]
    [InlineData("""{"IsReview":[true]}""", false, ServerAnswerReader.UnsupportedIsReviewWarning)]
    [InlineData("""{"IsReview":null}""", false, ServerAnswerReader.UnsupportedIsReviewWarning)]
    [InlineData("""{}""", false, ServerAnswerReader.MissingIsReviewWarning)]
    [InlineData("""{"isreview":true}""", false, ServerAnswerReader.MissingIsReviewWarning)]
    public void TheReviewStatusAnswerSetsTheReviewFlagAndTheVersionFileIsAskedNext(string answer, bool review, string? warning)
    {
        // Inside an object the check goes on whatever IsReview holds. A JSON boolean counts, and
        // so does the text true or false, trimmed and in any case, so " TRUE " is true. Other
        // values are read as false with one warning. The member's name is case-sensitive, so
        // "isreview" counts as missing.
        using var world = FlowWorld.AgainstServers();
        world.Config.channelReviewState = true;
        string host = world.MapReviewHost();
        world.Servers.SetReviewAnswer(answer);

        RunCheck(world);

        var request = Assert.Single(world.Servers.Review.Requests);
        // Compares the host together with its port, so the request has to reach the review service
        // under its mapped name and over https.
        Assert.Equal(("GET", "https", $"{host}:{world.Servers.Review.Port}", "/checkstatus", ""),
            (request.Method, request.Scheme, request.Host, request.Path, request.QueryString));
        Assert.Equal(["Host"], request.Headers.Keys);
        // The name is built from the channel in lower case, "v", and the app version 1.2.3 written
        // as 010203.
        Assert.Equal("developerv010203-review.example.com", host);
        Assert.Equal(review, world.Config.isReview);
        Assert.Equal(warning is null ? [] : [warning], world.Log.Warnings.Where(w => w.Contains("IsReview", StringComparison.Ordinal)));
        Assert.Contains("开始审核服判断", world.Infos);
        // The version file is asked next, from the folder the flag chose.
        string folder = review ? "Review" : "Developer";
        // The flag written to the configuration chooses the folder, so an answer of true moves
        // even a Developer build to Review.
        Assert.Equal($"/ABRes/{folder}/Android/Version.txt", world.Servers.Recorder.Requests.Last().Path);
    }

    [Fact]
    public void TheReviewRoadSwitchesOffTheWebClientsDnsCacheNagleAndExpectContinue()
    {
        using var world = FlowWorld.AgainstServers();
        world.Config.channelReviewState = true;
        world.MapReviewHost();

        RunCheck(world);

        // Read after the check, in this order: DNS cache time, Nagle, Expect-Continue.
        Assert.Equal((0, false, false), (WebClientSettings.DnsRefreshTimeout, WebClientSettings.UseNagleAlgorithm, WebClientSettings.Expect100Continue));
    }

    /// <summary>
    /// The channel name is lower-cased and an undefined channel appears as its number. Each version
    /// part is padded to two digits, but a longer one stays whole: 2.0.125 gives 0200125.
    /// </summary>
    [Theory]
    [InlineData(APPCofing.ChannelType.Official, "1.10.0", "officialv011000-review.example.com")]
    [InlineData(APPCofing.ChannelType.Official_Test, "2.0.125", "official_testv0200125-review.example.com")]
    [InlineData((APPCofing.ChannelType)77, "0.0.0", "77v000000-review.example.com")]
    public void TheReviewStatusHostIsTheChannelNameVAndTheVersionCode(APPCofing.ChannelType channel, string version, string host)
    {
        using var host0 = new Engine.Hosting.HeadlessHost();
        Assert.Equal($"https://{host}:8183/checkstatus", PatchLogic.ReviewStatusUrl(channel, PatchLogic.ConvertVersion(version)));
    }

    [Fact]
    public void AnUntrustedCertificateFailsTheReviewRequestWithTheRetryDialog()
    {
        using var world = FlowWorld.AgainstServers();
        world.Config.channelReviewState = true;
        string host = world.MapReviewHost();
        // A name the server certificate does not cover: the check must not take the answer.
        VersionCheckSettings.Current.ReviewStatusHostTail = "-review.other.test";
        // The other name is mapped to loopback too, so the connection does reach the server and
        // fails on the certificate's name rather than on looking up the host.
        Engine.Web.WebRequestSettings.Current.MapHost(host.Replace(".example.com", ".other.test"), System.Net.IPAddress.Loopback);

        RunCheck(world);

        Assert.Equal(Tip_ServerFail, world.DialogContent);
        Assert.Contains(world.Infos, line => line.StartsWith("Check version failure, error message is 'Unable to complete SSL connection", StringComparison.Ordinal));
        // The TLS handshake fails before any HTTP request is sent, so the service records nothing,
        // and the version file is not asked either.
        Assert.Empty(world.Servers.Review.Requests);
        Assert.Empty(world.Servers.RequestsFor(VersionFile));
    }

    // ------------------------------------------------------------------ iOS configuration

    [Fact]
    public void TheIosRoadPostsTheAppVersionAsJsonAndAProductionBuildThatIsNotBehindTakesTheReleaseAddress()
    {
        // The app is at 1.2.3 and so is the answer, so no update is forced. A production answer
        // then replaces hotUrl with its release address, and the version file is asked from there:
        // "1.2" and "4" give 1.2.4.
        using var world = FlowWorld.AgainstServers(RuntimePlatform.IPhonePlayer);
        world.Config.channelReviewState = true; // never asked on this road
        Engine.Web.WebRequestSettings.Current.MapHost("res.example.com", System.Net.IPAddress.Loopback);
        // A release address has to be https to be taken. The review service's port answers https,
        // so it stands in for the release host, whose name is mapped to loopback.
        string release = $"https://res.example.com:{world.Servers.Review.Port}/Release";
        world.Servers.SetIosAnswer($$"""{"is_prod":true,"version":"1.2.3","release_url":"{{release}}"}""");
        world.Servers.WriteFile("Release/Developer/IOS/Version.txt", """{"LatestGameVersion":"1.2","InternalGameVersion":"4"}""");

        RunCheck(world);

        var post = Assert.Single(world.Servers.Ios.Requests);
        Assert.Equal(("POST", "/ios_conf", """{"version":"1.2.3"}"""), (post.Method, post.Path, post.Body));
        Assert.Equal("application/json", post.Headers["Content-Type"]);
        // Sorted before comparing, because the order in which headers arrive is not part of the
        // rule.
        Assert.Equal(["Content-Length", "Content-Type", "Host"], post.Headers.Keys.Order(StringComparer.Ordinal));
        Assert.Contains("IOS开始审核服判断", world.Infos);
        Assert.Contains(world.Infos, line => line.StartsWith("POST:+" + world.Servers.IosUrl + "__{\"version\":\"1.2.3\"}__", StringComparison.Ordinal));
        // The list is filtered by path because the version file itself is fetched through this
        // service here, so its request list is not expected to be empty.
        Assert.DoesNotContain(world.Servers.Review.Requests, r => r.Path == "/checkstatus");
        Assert.True(world.Config.is_prod);
        Assert.Equal(release, world.Config.hotUrl);
        Assert.Equal(UpdateVersion, world.Logic.CurrentStateValue);
        Assert.Equal("1.2.4", PackageVersion(world.Logic));
    }

    [Theory]
    [InlineData("""{"is_prod":true,"version":"1.2.3"}""", true)]
    [InlineData("""{"is_prod":true,"version":"1.2.2","release_url":"http://plain.example.com/Res"}""", true)]
    [InlineData("""{"is_prod":true,"version":"1.2.3","release_url":"https://user:pw@res.example.com/Res"}""", true)]
    [InlineData("""{"is_prod":true,"version":"1.2.3","release_url":"https://res.example.com/Res?x=1"}""", true)]
    [InlineData("""{"is_prod":false,"version":"9.0.0","release_url":"https://res.example.com/Res"}""", false)]
    public void TheReleaseAddressIsTakenOnlyWhenHttpsOtherwiseTheConfiguredOne(string answer, bool production)
    {
        // A production answer with no address, a plain http one, one with user information or one
        // with a query falls back to iosOfficial_url. The last row is not production, so the
        // configured address stays, although the answer offers an https address and a higher
        // version.
        using var world = FlowWorld.AgainstServers(RuntimePlatform.IPhonePlayer);
        // Read before the check, which may overwrite hotUrl.
        string configured = world.Config.hotUrl!;
        world.Servers.SetIosAnswer(answer);

        RunCheck(world);

        string expected = production ? world.Config.iosOfficial_url! : configured;
        Assert.Equal(production, world.Config.is_prod);
        Assert.Equal(expected, world.Config.hotUrl);
        Assert.Single(world.Servers.RequestsFor(new Uri(expected).AbsolutePath + "/Developer/IOS/Version.txt"));
        // The warning belongs to an address that was offered and refused. A production answer
        // without one falls back silently, and a non-production answer's address is not judged.
        Assert.Equal(answer.Contains("release_url") && production ? 1 : 0, world.Log.Warnings.Count(w => w.Contains("release_url", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("""{"is_prod":false,"version":"1.x"}""")]
    [InlineData("""{"is_prod":false,"version":""}""")]
    [InlineData("""{"is_prod":false,"version":"2.0-beta","release_url":"https://res.example.com/Res"}""")]
    public void ANonProductionAnswerIsNotComparedSoItsVersionNeedNotBeDecimal(string answer)
    {
        // "1.x", an empty text and "2.0-beta" could not be compared as versions. They do no harm
        // here because is_prod is false; with is_prod true, "1.x" makes the whole answer unusable,
        // as a later theory shows.
        using var world = FlowWorld.AgainstServers(RuntimePlatform.IPhonePlayer);
        string configured = world.Config.hotUrl!;
        world.Servers.SetIosAnswer(answer);
        world.Servers.WriteFile("ABRes/Developer/IOS/Version.txt", """{"LatestGameVersion":"1.2","InternalGameVersion":"4"}""");

        RunCheck(world);

        Assert.Equal(UpdateVersion, world.Logic.CurrentStateValue);
        Assert.False(world.DialogOpen);
        Assert.Equal((false, configured), (world.Config.is_prod, world.Config.hotUrl));
        Assert.Single(world.Servers.RequestsFor("/ABRes/Developer/IOS/Version.txt"));
    }

    [Theory]
    [InlineData("""{"is_prod":true,"version":"1.2.4","ios_url":"https://store.example.com/app/1"}""", "https://store.example.com/app/1")]
    [InlineData("""{"is_prod":true,"version":"2.0.0","ios_url":"itms-apps://itunes.apple.com/app/id1"}""", "itms-apps://itunes.apple.com/app/id1")]
    [InlineData("""{"is_prod":true,"version":"1.3"}""", "https://apps.example.com/app/id0000000000")]
    [InlineData("""{"is_prod":true,"version":"1.10.0","ios_url":"file:///etc/passwd"}""", "https://apps.example.com/app/id0000000000")]
    [InlineData("""{"is_prod":true,"version":"1.2.4","ios_url":"http://store.example.com/app/1"}""", "https://apps.example.com/app/id0000000000")]
    public void ANewerProductionVersionForcesTheUpdateAndEveryPressOpensTheStorePageAgain(string answer, string store)
    {
        // The app is at 1.2.3, and parts compare as numbers, so 1.10.0 is newer. An https or
        // itms-apps address from the answer is opened. A missing, file or plain http address gives
        // way to the fallback page.
        using var world = FlowWorld.AgainstServers(RuntimePlatform.IPhonePlayer);
        world.Servers.SetIosAnswer(answer);

        RunCheck(world);

        Assert.Equal(Tip_Goto, world.DialogContent);
        Assert.Contains("强制更新游戏", world.Infos);
        // The update is forced, so the dialog has to outlive each press. Settle runs before the
        // list is compared, so a press that opened the page twice would show up as an extra entry.
        for (int press = 1; press <= 3; press++)
        {
            world.PressConfirm();
            world.Run(() => world.Opened.Urls.Count >= press);
            world.Settle();
            Assert.True(world.DialogOpen);
            Assert.Equal(Enumerable.Repeat(new Uri(store), press), world.Opened.Urls);
        }
        Assert.Empty(world.Servers.RequestsFor("/ABRes/Developer/IOS/Version.txt"));
        // The answer said is_prod true, but the forced update ends the check before anything from
        // it is stored or the version file is asked.
        Assert.False(world.Config.is_prod);
        Assert.Equal(CheckVersion, world.Logic.CurrentStateValue);
    }

    /// <summary>
    /// The two Named cases go through a host name mapped to loopback. NamedHttp therefore reaches
    /// the same machine as LoopbackHttp, yet is treated differently: what counts is the address as
    /// configured, not where it leads.
    /// </summary>
    public enum IosTransport { LoopbackHttp, NamedHttp, NamedHttps }

    /// <summary>Points the iOS configuration address at the service over the given transport.</summary>
    private static void UseIosTransport(FlowWorld world, IosTransport transport)
    {
        Engine.Web.WebRequestSettings.Current.MapHost("ios.example.com", System.Net.IPAddress.Loopback);
        // Has to be set before RunCheck, since the check reads its address from the configuration.
        // The https case uses a service of its own, IosSecure, on another port.
        world.Config.server_url = transport switch
        {
            IosTransport.LoopbackHttp => world.Servers.IosUrl,
            IosTransport.NamedHttp => $"http://ios.example.com:{world.Servers.Ios.Port}/ios_conf",
            _ => $"https://ios.example.com:{world.Servers.IosSecure.Port}/ios_conf",
        };
    }

    [Theory]
    [InlineData(IosTransport.LoopbackHttp, true)]
    [InlineData(IosTransport.NamedHttp, false)]
    [InlineData(IosTransport.NamedHttps, true)]
    public void TheReleaseAddressOfAnAnswerIsTakenOnlyWhenTheAnswerCameOverHttpsOrFromLoopback(IosTransport transport, bool trusted)
    {
        // The release address offered is a valid https one in each row, so the transport of the
        // answer alone decides. Over plain http to a name the address is dropped for
        // iosOfficial_url, while is_prod is still taken from the answer.
        using var world = FlowWorld.AgainstServers(RuntimePlatform.IPhonePlayer);
        UseIosTransport(world, transport);
        Engine.Web.WebRequestSettings.Current.MapHost("res.example.com", System.Net.IPAddress.Loopback);
        string release = $"https://res.example.com:{world.Servers.Review.Port}/Release";
        world.Servers.SetIosAnswer($$"""{"is_prod":true,"version":"1.2.3","release_url":"{{release}}"}""");

        RunCheck(world);

        string expected = trusted ? release : world.Config.iosOfficial_url!;
        Assert.True(world.Config.is_prod);
        Assert.Equal(expected, world.Config.hotUrl);
        Assert.Single(world.Servers.RequestsFor(new Uri(expected).AbsolutePath + "/Developer/IOS/Version.txt"));
        // The warning has to name both the member and https, so that the log tells which address
        // was dropped and what was lacking.
        Assert.Equal(trusted ? 0 : 1, world.Log.Warnings.Count(w => w.Contains("release_url", StringComparison.Ordinal) && w.Contains("https", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(IosTransport.LoopbackHttp, true)]
    [InlineData(IosTransport.NamedHttp, false)]
    [InlineData(IosTransport.NamedHttps, true)]
    public void TheStorePageOfAnAnswerIsOpenedOnlyWhenTheAnswerCameOverHttpsOrFromLoopback(IosTransport transport, bool trusted)
    {
        using var world = FlowWorld.AgainstServers(RuntimePlatform.IPhonePlayer);
        UseIosTransport(world, transport);
        // 1.3.0 is newer than the app's 1.2.3, which forces the update, and the store address is
        // one that would be taken over https.
        world.Servers.SetIosAnswer("""{"is_prod":true,"version":"1.3.0","ios_url":"https://store.example.com/app/1"}""");

        RunCheck(world);

        // The update is forced either way: only where it leads depends on the answer's transport.
        Assert.Equal(Tip_Goto, world.DialogContent);
        world.PressConfirm();
        world.Run(() => world.Opened.Urls.Count > 0);
        world.Settle();
        Assert.Equal([new Uri(trusted ? "https://store.example.com/app/1" : world.Config.iosJump_url!)], world.Opened.Urls);
    }

    [Fact]
    public void TheIosRoadIsSkippedWhenTheBuildSwitchesItOffAndTheReviewFlagDecides()
    {
        // is_iosJumpCheck switches the configuration service off on iOS. The check then goes the
        // way of the other platforms: channelReviewState has the review status asked, and its
        // answer chooses the folder.
        using var world = FlowWorld.AgainstServers(RuntimePlatform.IPhonePlayer);
        world.Config.is_iosJumpCheck = true;
        world.Config.channelReviewState = true;
        world.MapReviewHost();
        world.Servers.SetReviewAnswer("""{"IsReview":true}""");

        RunCheck(world);

        Assert.Empty(world.Servers.Ios.Requests);
        Assert.Single(world.Servers.Review.Requests);
        Assert.Equal("/ABRes/Review/IOS/Version.txt", world.Servers.Recorder.Requests.Last().Path);
    }

    // ------------------------------------------------------------------ failures and retries

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedStatusRequestShowsTheRetryDialogAndItsButtonAsksTheStatusServiceAgain(bool ios)
    {
        using var world = FlowWorld.AgainstServers(ios ? RuntimePlatform.IPhonePlayer : RuntimePlatform.Android);
        // On iOS the configuration service is asked, on Android the review status, so each row has
        // one service to fail and to count.
        world.Config.channelReviewState = !ios;
        world.MapReviewHost();
        if (ios)
            world.Servers.SetIosAnswer("""{"error":"down"}""", status: 503);
        else
            world.Servers.SetReviewAnswer("""{"error":"down"}""", status: 503);
        // The cast gives both branches a common type, through which the requests of either service
        // can be counted.
        var service = ios ? (DevServer.StatusServiceModule)world.Servers.Ios : world.Servers.Review;

        RunCheck(world);

        Assert.Equal(Tip_ServerFail, world.DialogContent);
        Assert.Contains(world.Infos, line => line.StartsWith("Check version failure, error message is 'HTTP/1.1 503", StringComparison.Ordinal));
        Assert.Single(service.Requests);

        // The good answer has to be in place before the press, because the retry sends its request
        // from there.
        if (ios)
            world.Servers.SetIosAnswer("""{"is_prod":false,"version":"1.2.3"}""");
        else
            world.Servers.SetReviewAnswer("""{"IsReview":false}""");
        world.PressConfirm();
        world.Run(() => world.Servers.RequestsFor(ios ? "/ABRes/Developer/IOS/Version.txt" : VersionFile).Count == 1);
        // The retry begins again with the status question: one request failed, one succeeded, and
        // then the version file was asked once.
        Assert.Equal(2, service.Requests.Count);
        Assert.Equal(CheckVersion, world.Logic.CurrentStateValue);
    }

    [Fact]
    public void AFailedVersionFileRequestShowsItsRetryDialogAndTheRetrySendsItAgain()
    {
        // No version file is written, so the server answers 404. The file appears before the
        // press, and the second request finds it.
        using var world = FlowWorld.AgainstServers();

        RunCheck(world);

        Assert.Equal(Tip_VersionFail, world.DialogContent);
        Assert.Contains(world.Infos, line => line.StartsWith("Check version failure, error message is 'HTTP/1.1 404", StringComparison.Ordinal));
        world.Servers.WriteFile("ABRes/Developer/Android/Version.txt", """{"LatestGameVersion":"1.0","InternalGameVersion":"1"}""");
        world.PressConfirm();
        world.Run(() => world.Logic.CurrentStateValue == UpdateVersion);
        Assert.Equal(2, world.Servers.RequestsFor(VersionFile).Count);
        Assert.Single(world.States, CheckVersion); // the retry ran the step itself, not through the state machine
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANullStatusAnswerShowsTheRetryDialog(bool ios)
    {
        // "null" is valid JSON that holds no object. Both services get it, and the platform
        // decides which one is asked. The check treats it like a failed request and does not go on
        // to the version file.
        using var world = FlowWorld.AgainstServers(ios ? RuntimePlatform.IPhonePlayer : RuntimePlatform.Android);
        world.Config.channelReviewState = !ios;
        world.MapReviewHost();
        world.Servers.SetIosAnswer("null");
        world.Servers.SetReviewAnswer("null");

        RunCheck(world);

        Assert.Equal(Tip_ServerFail, world.DialogContent);
        Assert.Equal("确定", world.View.dialogConfirm_Text.Value);
        Assert.Empty(world.Servers.RequestsFor(ios ? "/ABRes/Developer/IOS/Version.txt" : VersionFile));
        world.PressConfirm();
        world.Run(() => (ios ? world.Servers.Ios.Requests.Count : world.Servers.Review.Requests.Count) == 2);
    }

    [Fact]
    public void ANullVersionFileShowsTheQuitDialog()
    {
        // A version file holding null is treated differently from one that cannot be read: it
        // offers quitting, not a retry. The package version stays empty.
        using var world = FlowWorld.AgainstServers();
        world.Servers.WriteFile("ABRes/Developer/Android/Version.txt", "null");

        RunCheck(world);

        Assert.Equal(Tip_VersionWrong, world.DialogContent);
        Assert.Equal("退出游戏", world.View.dialogConfirm_Text.Value);
        world.PressConfirm();
        Assert.Equal(1, world.Host.Runtime.App.QuitCount);
        Assert.Equal("", PackageVersion(world.Logic));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("<html>portal</html>")]
    [InlineData("[1,2]")]
    [InlineData("\"1.0.1\"")]
    [InlineData("""{"LatestGameVersion":"1.5"}""")]
    [InlineData("""{"LatestGameVersion":null,"InternalGameVersion":"1"}""")]
    [InlineData("""{"LatestGameVersion":true,"InternalGameVersion":"1"}""")]
    [InlineData("""{"LatestGameVersion":"../../x","InternalGameVersion":"1"}""")]
    [InlineData("""{"LatestGameVersion":"1.0","InternalGameVersion":"1/../../2"}""")]
    [InlineData("""{"LatestGameVersion":"1.0","InternalGameVersion":-1}""")]
    [InlineData("""{"LatestGameVersion":"1.0","InternalGameVersion":1e3}""")]
    [InlineData("""{"LatestGameVersion":"1..0","InternalGameVersion":"1"}""")]
    [InlineData("""{"LatestGameVersion":"1.0 ","InternalGameVersion":"1"}""")]
    [InlineData("""{"LatestGameVersion":"1.99999999999","InternalGameVersion":"1"}""")]
    public void AVersionFileTheFlowCannotUseShowsTheRetryDialogAndNothingReachesAFolder(string body)
    {
        // Refused are texts that are not a JSON object, missing or wrongly typed members, and
        // version parts that are not plain decimal numbers. The last rule keeps "../../x" out of
        // the folder path, and it also covers an empty part, a trailing space and 99999999999,
        // which is beyond an int.
        using var world = FlowWorld.AgainstServers();
        world.Servers.WriteFile("ABRes/Developer/Android/Version.txt", body);

        RunCheck(world);

        Assert.Equal(Tip_VersionFail, world.DialogContent);
        Assert.Single(world.Log.Warnings, w => w.StartsWith("版本文件的回答无法使用: ", StringComparison.Ordinal));
        Assert.Equal("", PackageVersion(world.Logic));
        // The package has not been created, which shows that the check stopped before handing any
        // version on.
        Assert.Null(ResourcePackages.ResourcePackageManager.TryGetPackage("ashwickfern"));
        // Retry asks again.
        world.PressConfirm();
        world.Run(() => world.Servers.RequestsFor(VersionFile).Count == 2);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("true")]
    [InlineData("""{"version":"1.2.3"}""")]
    [InlineData("""{"is_prod":"yes","version":"1.2.3"}""")]
    [InlineData("""{"is_prod":true}""")]
    [InlineData("""{"is_prod":true,"version":123}""")]
    [InlineData("""{"is_prod":true,"version":"1.x"}""")]
    [InlineData("""{"is_prod":true,"version":"1.2.3","ios_url":7}""")]
    [InlineData("""{"is_prod":true,"version":"1.2.3","release_url":null}""")]
    public void AnIosAnswerTheFlowCannotUseShowsTheRetryDialog(string body)
    {
        // is_prod must be a boolean and version a string, a decimal one in a production answer.
        // The two addresses may be left out, but when present they must be strings: 7 and null
        // both spoil the answer.
        using var world = FlowWorld.AgainstServers(RuntimePlatform.IPhonePlayer);
        string configured = world.Config.hotUrl!;
        world.Servers.SetIosAnswer(body);

        RunCheck(world);

        Assert.Equal(Tip_ServerFail, world.DialogContent);
        Assert.Single(world.Log.Warnings, w => w.StartsWith("iOS 配置服的回答无法使用: ", StringComparison.Ordinal));
        // An unusable answer changes nothing in the configuration, even when its is_prod was
        // readable.
        Assert.Equal((false, configured), (world.Config.is_prod, world.Config.hotUrl));
        Assert.Empty(world.Servers.RequestsFor("/ABRes/Developer/IOS/Version.txt"));
        Assert.Empty(world.Opened.Urls);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[true]")]
    [InlineData("\"IsReview\"")]
    public void AReviewAnswerThatIsNotAnObjectShowsTheRetryDialog(string body)
    {
        // The review status has to be a JSON object. Text that does not parse, an array or a bare
        // string ends in the retry dialog, whereas an object without the flag merely warns and
        // goes on.
        using var world = FlowWorld.AgainstServers();
        world.Config.channelReviewState = true;
        world.MapReviewHost();
        world.Servers.SetReviewAnswer(body);

        RunCheck(world);

        Assert.Equal(Tip_ServerFail, world.DialogContent);
        Assert.Empty(world.Servers.RequestsFor(VersionFile));
        Assert.False(world.Config.isReview);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStatusAnswerInACharsetThatCannotBeDecodedFailsItsRequestWithTheRetryDialog(bool ios)
    {
        // The bodies are usable answers, so the charset named in the content type is the one thing
        // that can fail the request.
        using var world = FlowWorld.AgainstServers(ios ? RuntimePlatform.IPhonePlayer : RuntimePlatform.Android);
        world.Config.channelReviewState = !ios;
        world.MapReviewHost();
        const string utf7 = "application/json; charset=utf-7";
        if (ios)
            world.Servers.SetIosAnswer("""{"is_prod":false,"version":"1.2.3"}""", contentType: utf7);
        else
            world.Servers.SetReviewAnswer("""{"IsReview":false}""", contentType: utf7);

        RunCheck(world);

        Assert.Equal(Tip_ServerFail, world.DialogContent);
        // The log line has to name the charset, so that the cause can be told from other request
        // failures.
        Assert.Contains(world.Infos, l => l.StartsWith("Check version failure, error message is '", StringComparison.Ordinal) && l.Contains("utf-7", StringComparison.Ordinal));
        Assert.Empty(world.Servers.RequestsFor(ios ? "/ABRes/Developer/IOS/Version.txt" : VersionFile));

        // The retry asks the service again.
        world.PressConfirm();
        var service = ios ? (DevServer.StatusServiceModule)world.Servers.Ios : world.Servers.Review;
        world.Run(() => service.Requests.Count == 2);
    }

    /// <summary>A usable answer padded with a member of its own to about <paramref name="kib"/> KiB.</summary>
    private static string Padded(string json, int kib) => json[..^1] + ",\"pad\":\"" + new string('x', kib * 1024 - json.Length) + "\"}";

    [Theory]
    [InlineData(false, 60, true)]
    [InlineData(false, 70, false)]
    [InlineData(false, 1024, false)]
    [InlineData(true, 60, true)]
    [InlineData(true, 70, false)]
    public void AnAnswerOverSixtyFourKibIsRefusedAndALogLineQuotesOnlyTheStartOfAnAnswer(bool ios, int kib, bool usable)
    {
        // The limit is 65536 bytes. Padded gives kib * 1024 + 9 characters: 61449 for 60 KiB,
        // which passes, and 71689 for 70 KiB, which does not. On iOS the configuration answer is
        // the long one and the version file stays short; on Android the version file is padded.
        using var world = FlowWorld.AgainstServers(ios ? RuntimePlatform.IPhonePlayer : RuntimePlatform.Android);
        string platform = ios ? "IOS" : "Android";
        const string version = """{"LatestGameVersion":"1.5","InternalGameVersion":"12"}""";
        const string iosAnswer = """{"is_prod":false,"version":"1.2.3"}""";
        world.Servers.WriteFile($"ABRes/Developer/{platform}/Version.txt", ios ? version : Padded(version, kib));
        if (ios)
            world.Servers.SetIosAnswer(Padded(iosAnswer, kib));

        RunCheck(world);

        // Holds for accepted answers too: the 60 KiB one is logged, but no message may be longer
        // than 2048 characters.
        Assert.All(world.Log.Messages, m => Assert.InRange(m.Message.Length, 0, 2048));
        if (usable)
        {
            Assert.Equal(UpdateVersion, world.Logic.CurrentStateValue);
            Assert.Contains(world.Infos, l => l.StartsWith((ios ? "POST:+" : "Get:") + (ios ? world.Servers.IosUrl : world.Config.hotUrl), StringComparison.Ordinal));
            return;
        }
        Assert.Equal(ios ? Tip_ServerFail : Tip_VersionFail, world.DialogContent);
        // An answer over the limit counts as a failed request, so it follows the same log line and
        // retry dialog as an HTTP error.
        Assert.Contains(world.Infos, l => l.StartsWith("Check version failure, error message is '", StringComparison.Ordinal) && l.Contains("larger than 65536 bytes", StringComparison.Ordinal));
        Assert.Equal("", PackageVersion(world.Logic));
    }

    [Fact]
    public void ARequestThatGetsNoAnswerInTimeEndsInTheRetryDialog()
    {
        using var world = FlowWorld.AgainstServers(RuntimePlatform.IPhonePlayer);
        // One second of real time, which keeps the test short.
        VersionCheckSettings.Current.RequestTimeoutSeconds = 1;
        // An answer later than the check is waited for: only the time-out can open the dialog.
        world.Servers.SetIosAnswer("""{"is_prod":false,"version":"1.2.3"}""", delayMs: 120_000);

        var started = DateTime.UtcNow;
        RunCheck(world);

        // Checked against the wall clock, with a tenth of a second of slack for timer accuracy. A
        // dialog that opened at once for some other reason would fail here.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.9), $"the dialog came after {DateTime.UtcNow - started}, before the time-out");
        // The time-out does not send the question again by itself; that is left to the dialog's
        // button.
        Assert.Single(world.Servers.Ios.Requests);
        Assert.Equal(Tip_ServerFail, world.DialogContent);
        Assert.Contains("Check version failure, error message is 'Request timeout'.", world.Infos);
    }

    [Fact]
    public void AnAppVersionThatIsNotDecimalNeverReachesTheReviewAddressAndTheStepOffersARetry()
    {
        using var world = FlowWorld.AgainstServers(appVersion: "1.2.3-beta");
        world.Config.channelReviewState = true;

        world.Enter(CheckVersion);
        // Waits for the dialog alone, without RunCheck's second way out, because the step is
        // expected to fail before it has sent anything.
        world.Run(() => world.DialogOpen);
        // Gives a late request time to arrive, so that the empty lists below mean something.
        world.Settle();

        Assert.Empty(world.Servers.Review.Requests);
        Assert.Empty(world.Servers.Recorder.Requests);
        Assert.True(world.DialogOpen);
        // The review host is built from the app version, and "3-beta" is not a decimal part. The
        // FormatException is caught and logged by the flow, which then opens the dialog.
        Assert.Contains(world.Log.Errors, e => e.Contains("FormatException", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStepShowsItsProgressWithDots()
    {
        using var world = FlowWorld.AgainstServers();
        world.Enter(CheckVersion);

        // Entering the step sets the bar and the text at once, before any answer. The text is
        // compared by its start because dots may follow it.
        Assert.Equal(0.2f, world.View.loading_Slider.Value);
        Assert.StartsWith("正在获取版本信息", world.View.loading_Text.Value);
        Assert.Contains("1.2.3", world.Infos);
    }

    // ------------------------------------------------------------------ version texts

    [Theory]
    [InlineData("1.2.3", "010203")]
    [InlineData("1.10.0", "011000")]
    [InlineData("2.0.125", "0200125")]
    [InlineData("0.0.0", "000000")]
    [InlineData("7", "07")]
    [InlineData("01.002.3", "010203")]
    public void ConvertVersionWritesEachPartWithAtLeastTwoDigits(string version, string code) =>
        Assert.Equal(code, PatchLogic.ConvertVersion(version));

    /// <summary>
    /// Each part must be ASCII digits that fit an int. Signs, spaces, empty parts and digits of
    /// other scripts are refused, and so is 2147483648, one above the largest int. Leading zeros
    /// are fine: the table above reads 002 as 2 and writes 02.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.a.3")]
    [InlineData("1..3")]
    [InlineData("1.2.")]
    [InlineData(" 1.2.3")]
    [InlineData("-1.2.3")]
    [InlineData("+1.2.3")]
    [InlineData("١.٢.٣")]
    [InlineData("1.2.3/../x")]
    [InlineData("1.2147483648.0")]
    public void ConvertVersionRefusesPartsThatAreNotDecimalIntegers(string version) =>
        Assert.Throws<FormatException>(() => PatchLogic.ConvertVersion(version));

    [Theory]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.2.3", "2.0.0", true)]
    [InlineData("1.9.9", "1.10.0", true)]
    [InlineData("1.2.3", "1.3.0", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("1.2.3", "1.2.2", false)]
    [InlineData("1.2.3", "7", false)]
    [InlineData("7", "8.0.0", false)]
    [InlineData("1.2.3", "1.2.3.9", false)]
    [InlineData("1.2.3.1", "1.2.4.0", true)]
    [InlineData("1.2.3", "1.3", true)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.2", "1.2.1", true)]
    public void IsChangAppComparesMajorMinorPatchWithAMissingPatchAsZero(string local, string remote, bool newer) =>
        Assert.Equal(newer, PatchLogic.IsChangApp(local, remote));

    /// <summary>
    /// A part that is missing may count as zero, but one that is present and not a number throws
    /// instead of giving an answer.
    /// </summary>
    [Fact]
    public void IsChangAppRefusesANonDecimalPart() =>
        Assert.Throws<FormatException>(() => PatchLogic.IsChangApp("1.2.3", "1.2.x"));

    /// <summary>
    /// https opens with or without isStorePage, while itms-apps needs the flag. Plain http and file
    /// addresses are dropped even with it, without an exception.
    /// </summary>
    [Fact]
    public void TheStorePageOpensOnlyAsHttpsOrAStoreLink()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var opened = new UrlRecorder();
        host.Runtime.App.UrlOpener = opened;
        host.Runtime.Log.MirrorToConsole = false;

        AOTSDKManager.SDKManager.OpenURL("itms-apps://itunes.apple.com/app/id1", isStorePage: true);
        AOTSDKManager.SDKManager.OpenURL("itms-apps://itunes.apple.com/app/id1");
        AOTSDKManager.SDKManager.OpenURL("https://example.com/page");
        AOTSDKManager.SDKManager.OpenURL("http://example.com/store", isStorePage: true);
        AOTSDKManager.SDKManager.OpenURL("file:///etc/passwd", isStorePage: true);

        // Compares the whole list in order, so three of the five calls must have opened nothing.
        Assert.Equal([new Uri("itms-apps://itunes.apple.com/app/id1"), new Uri("https://example.com/page")], opened.Urls);
    }
}
