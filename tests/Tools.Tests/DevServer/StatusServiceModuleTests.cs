/*
 * Runs the package folder, the review status service and the iOS configuration service in one
 * DevServerHost and checks their answers over real connections. xUnit makes a new instance for
 * each test, so InitializeAsync gives each one its own folder, certificates and ports. The tests
 * steer the services by saving status.json, whose path both modules share, while the server runs.
 * They then compare the replies and the requests the modules recorded.
 */
using System.Net;
using System.Text;
using global::DevServer;

namespace Tools.Tests.DevServer;

public sealed class StatusServiceModuleTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "status-module-tests", Guid.NewGuid().ToString("N"));
    private DevServerHost _server = null!;
    private ReviewStatusModule _review = null!;
    private IosConfModule _ios = null!;

    private string SettingsPath => Path.Combine(_folder, "status.json");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "root"));
        var certificates = DevCertificates.LoadOrCreate(Path.Combine(_folder, "certs"));
        // Port 0 asks the system for a free port; the tests read the real one from the module's
        // Port after the start.
        _review = new ReviewStatusModule(SettingsPath, certificates, port: 0);
        _ios = new IosConfModule(SettingsPath, port: 0);
        var options = new DevServerOptions();
        options.Modules.Add(new PackageFolderModule(Path.Combine(_folder, "root")));
        options.Modules.Add(_review);
        options.Modules.Add(_ios);
        _server = await DevServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so nothing it holds in the folder is in use when the folder is
        // deleted.
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private HttpClient Client()
    {
        var handler = new SocketsHttpHandler { UseProxy = false };
        // This policy trusts just the test's root and leaves the machine's store alone. The host
        // name is still checked, which is why the HTTPS addresses say localhost, a name the
        // certificate covers.
        handler.SslOptions.CertificateChainPolicy = new System.Security.Cryptography.X509Certificates.X509ChainPolicy
        {
            TrustMode = System.Security.Cryptography.X509Certificates.X509ChainTrustMode.CustomRootTrust,
            RevocationMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck,
        };
        handler.SslOptions.CertificateChainPolicy.CustomTrustStore.Add(_review.Certificates.Root);
        return new HttpClient(handler);
    }

    [Fact]
    public async Task WithoutASettingsFileBothServicesGiveTheirDefaultAnswers()
    {
        using var http = Client();

        var review = await http.GetAsync($"https://localhost:{_review.Port}/checkstatus");
        var ios = await http.PostAsync($"http://127.0.0.1:{_ios.Port}/ios_conf", new StringContent("""{"version":"1.0.0"}""", Encoding.UTF8, "application/json"));

        Assert.Equal(StatusServiceSettings.DefaultReviewAnswer, await review.Content.ReadAsStringAsync());
        Assert.Equal(StatusServiceSettings.DefaultIosAnswer, await ios.Content.ReadAsStringAsync());
        Assert.Equal("application/json; charset=utf-8", review.Content.Headers.ContentType!.ToString());
        // Single also proves that one call is recorded once, not twice.
        var recorded = Assert.Single(_ios.Requests);
        Assert.Equal(("POST", "/ios_conf", """{"version":"1.0.0"}"""), (recorded.Method, recorded.Path, recorded.Body));
        Assert.Equal("https", Assert.Single(_review.Requests).Scheme);
    }

    [Fact]
    public async Task EveryRequestReadsTheSettingsFileAgain()
    {
        using var http = Client();
        string url = $"https://localhost:{_review.Port}/checkstatus";
        new StatusServiceSettings { ReviewStatus = new StatusServiceAnswer { AnswerText = "{\"IsReview\":\"TRUE\"}" } }.Save(SettingsPath);
        Assert.Equal("{\"IsReview\":\"TRUE\"}", await http.GetStringAsync(url));

        var settings = StatusServiceSettings.Load(SettingsPath);
        // Clone detaches the element from its JsonDocument. A JSON null is a real answer here: it
        // must be sent as the text null, not replaced by the default.
        settings.ReviewStatus = new StatusServiceAnswer { Answer = System.Text.Json.JsonDocument.Parse("null").RootElement.Clone() };
        settings.Save(SettingsPath);
        Assert.Equal("null", await http.GetStringAsync(url));

        // An empty text also counts as an answer, so the body stays empty. GetAsync is used below
        // because GetStringAsync would throw on a 503.
        new StatusServiceSettings { ReviewStatus = new StatusServiceAnswer { AnswerText = "", StatusCode = 503 } }.Save(SettingsPath);
        var failed = await http.GetAsync(url);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, ""), (failed.StatusCode, await failed.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task EachServiceAnswersOnlyOnItsOwnPortPathAndMethod()
    {
        using var http = Client();

        // The package port does not know the services' paths, so both give 404; the right port and
        // path with the wrong method gives 405 instead.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"{_server.BaseAddress}checkstatus")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync($"{_server.BaseAddress}ios_conf", new StringContent("{}"))).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.GetAsync($"http://127.0.0.1:{_ios.Port}/ios_conf")).StatusCode);
        // The review port speaks TLS only.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync($"http://127.0.0.1:{_review.Port}/checkstatus"));
        Assert.DoesNotContain(_ios.Requests, r => r.LocalPort != _ios.Port);
    }

    [Fact]
    public async Task ADelayHoldsTheAnswer()
    {
        using var http = Client();
        new StatusServiceSettings { IosConf = new StatusServiceAnswer { AnswerText = "{}", DelayMilliseconds = 600 } }.Save(SettingsPath);

        var started = DateTime.UtcNow;
        var answer = await http.PostAsync($"http://127.0.0.1:{_ios.Port}/ios_conf", new StringContent("{}"));

        // The limit is 50 ms under the 600 ms delay, so a coarse clock or a slightly early timer
        // does not fail the test. Connection time only adds to the measured span.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(550));
        Assert.Equal("{}", await answer.Content.ReadAsStringAsync());
    }
}
