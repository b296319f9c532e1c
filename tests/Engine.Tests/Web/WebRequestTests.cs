/*
 * Checks WebRequest from sending to disposal: results and error texts, headers, decoding, size
 * limits, TLS trust, time-outs, aborts and completion handlers. Answers reach the main thread as
 * the host runs frames, so a test must keep driving its HeadlessHost until the request is done;
 * the private Run method does this for most of them and also checks the completion event. The
 * class shares one server, whose routes supply the answers. Tests that change
 * WebRequestSettings.Current do so after creating their host and before sending.
 */
using System.Net;
using System.Text;
using Engine.Hosting;
using Engine.Loop;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IClassFixture<WebTestServer>
{
    /// <summary>
    /// Limits the wait in real time, so a request that hangs fails its test instead of stopping the
    /// run.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);
    private readonly WebTestServer _server;

    public WebRequestTests(WebTestServer server) => _server = server;

    /// <summary>Sends, runs frames until the request is done, and checks it completed once, in the update phase.</summary>
    private static WebRequest Run(HeadlessHost host, WebRequest request)
    {
        // Thread and phase are noted inside the handler, because after the wait the loop has moved
        // on.
        var completions = new List<(int Thread, FramePhase Phase)>();
        request.SendWebRequest().Completed += _ => completions.Add((Environment.CurrentManagedThreadId, host.Runtime.Loop.Phase));
        Assert.True(host.RunUntilReal(() => request.IsDone, s_wait), $"{request.Url} never completed");
        // Two frames more would reveal a second completion, which the comparison with a one-entry
        // list then rejects.
        host.RunFrames(2);
        Assert.Equal([(host.Runtime.MainThreadId, FramePhase.Update)], completions);
        return request;
    }

    [Fact]
    public void GetReturnsTextBytesAndCodeOnceOnTheMainThread()
    {
        using var host = new HeadlessHost();
        using var request = Run(host, WebRequest.Get(_server.Http("/text")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(WebTestServer.Greeting, request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(WebTestServer.Greeting), request.Data);
        Assert.Null(request.Error);
    }

    [Fact]
    public void RequestIsAwaitableInTheFrameLoop()
    {
        using var host = new HeadlessHost();
        var steps = new List<string>();

        // The code after the await needs frames to resume, so Fetch cannot finish until the host
        // is driven below.
        async Task Fetch()
        {
            using var request = WebRequest.Get(_server.Http("/bytes"));
            await request.SendWebRequest();
            steps.Add($"{request.Result} {request.Data!.Length} main:{host.Runtime.IsMainThread}");
        }

        // Runs Fetch up to its await, with the request already sent, and hands back the unfinished
        // task.
        var task = Fetch();
        Assert.True(host.RunUntilReal(() => task.IsCompleted, s_wait));
        // Shows the exception from Fetch as the failure message, which would otherwise stay hidden
        // in the task.
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        Assert.Equal(["Success 256 main:True"], steps);
    }

    [Fact]
    public void PostSendsTheExactBodyAndOnlyTheHeadersGiven()
    {
        using var host = new HeadlessHost();
        // The body holds characters outside ASCII, so any re-encoding on the way would change the
        // echoed bytes.
        byte[] body = Encoding.UTF8.GetBytes("{\"version\":\"1.2.3\",\"名\":\"值\"}");
        var request = WebRequest.Post(_server.Http("/echo"), body, "application/json");
        request.SetRequestHeader("X-Trace", "a=1; b=2");
        // Run returns the request it was given, so disposing "done" disposes the request.
        using var done = Run(host, request);

        Assert.Equal(WebRequestResult.Success, done.Result);
        Assert.Equal(body, done.Data);
        Assert.Equal("POST", done.GetResponseHeader("X-Method"));
        Assert.Equal("application/json", done.GetResponseHeader("X-Content-Type"));
        // The complete list, sorted by the server. Content-Length and Host come from the
        // transport, the other two from the caller; a default such as User-Agent or Accept would
        // break the match.
        Assert.Equal("Content-Length,Content-Type,Host,X-Trace", done.GetResponseHeader("X-Header-Names"));
    }

    [Fact]
    public void GetAddsNoHeaderOfItsOwn()
    {
        using var host = new HeadlessHost();
        using var request = Run(host, WebRequest.Get(_server.Http("/echo")));
        Assert.Equal("GET", request.GetResponseHeader("X-Method"));
        // Host is the one header HTTP/1.1 demands, so a bare GET sends nothing more.
        Assert.Equal("Host", request.GetResponseHeader("X-Header-Names"));
        Assert.Empty(request.Data!);
    }

    /// <summary>
    /// Codes up to 399 succeed, and the 302 is reported as it came instead of being followed. From
    /// 400 on the result is a protocol error. The last two rows keep code 200, because the status
    /// line arrived before the body failed.
    /// </summary>
    [Theory]
    [InlineData("/status/200", WebRequestResult.Success, 200, null)]
    [InlineData("/status/204", WebRequestResult.Success, 204, null)]
    [InlineData("/status/302", WebRequestResult.Success, 302, null)]
    [InlineData("/status/399", WebRequestResult.Success, 399, null)]
    [InlineData("/status/400", WebRequestResult.ProtocolError, 400, "HTTP/1.1 400 Bad Request")]
    [InlineData("/status/404", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found")]
    [InlineData("/status/503", WebRequestResult.ProtocolError, 503, "HTTP/1.1 503 Service Unavailable")]
    [InlineData("/gzip-broken", WebRequestResult.DataProcessingError, 200, "Cannot process the answer")]
    [InlineData("/truncated", WebRequestResult.ConnectionError, 200, "The connection ended before the whole answer arrived")]
    public void StatusAndBodyGiveTheResultClass(string path, WebRequestResult result, long code, string? error)
    {
        using var host = new HeadlessHost();
        using var request = Run(host, WebRequest.Get(_server.Http(path)));

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        if (error is null)
            Assert.Null(request.Error);
        else
            Assert.StartsWith(error, request.Error);
        // A refused request still delivers the server's body, here "status 404" for 404.
        if (result == WebRequestResult.ProtocolError)
            Assert.Equal($"status {code}", request.Text);
    }

    /// <summary>
    /// The server sends the text packed with gzip; the caller sees it unpacked without asking for
    /// it.
    /// </summary>
    [Fact]
    public void EncodedBodyIsDecoded()
    {
        using var host = new HeadlessHost();
        using var request = Run(host, WebRequest.Get(_server.Http("/gzip")));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("unpacked text", request.Text);
    }

    /// <summary>
    /// UTF-7 is a name .NET knows but refuses to decode, unlike an unknown name. The check ignores
    /// case, yet the message repeats the server's spelling. In the last row the status 404 takes
    /// precedence over the charset.
    /// </summary>
    [Theory]
    [InlineData("utf-8", 200, WebRequestResult.Success)]
    [InlineData("iso-8859-1", 200, WebRequestResult.Success)]
    [InlineData("no-such-charset", 200, WebRequestResult.Success)] // a name the runtime does not know reads as UTF-8
    [InlineData("utf-7", 200, WebRequestResult.DataProcessingError)]
    [InlineData("UTF-7", 200, WebRequestResult.DataProcessingError)]
    [InlineData("utf-7", 404, WebRequestResult.ProtocolError)]
    public void AnAnswerInACharsetTheRuntimeCannotDecodeIsADataProcessingErrorAndTextNeverThrows(string charset, int status, WebRequestResult result)
    {
        using var host = new HeadlessHost();
        using var request = Run(host, WebRequest.Get(_server.Http($"/charset/{charset}?status={status}")));

        Assert.Equal(result, request.Result);
        if (result == WebRequestResult.DataProcessingError)
        {
            Assert.Equal("Cannot process the answer: the charset \"" + charset + "\" cannot be decoded", request.Error);
            Assert.Null(request.Text);
        }
        else
        {
            // A protocol error keeps its body, readable whatever charset it names.
            Assert.Equal("plain text", request.Text);
        }
    }

    [Fact]
    public void BodyOverTheLimitIsADataProcessingError()
    {
        using var host = new HeadlessHost();
        // The answer has 256 bytes, well over this limit.
        WebRequestSettings.Current.MaxResponseBytes = 100;
        using var request = Run(host, WebRequest.Get(_server.Http("/bytes")));
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("larger than 100 bytes", request.Error);
    }

    /// <summary>
    /// The limit is inclusive: 256 bytes pass a limit of 256 and fail at 255. A request limit of 0
    /// means none of its own, so the runtime's applies alone. When both are set the smaller one
    /// counts, as in the last row.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, WebRequestResult.Success)]
    [InlineData(256, 1000, WebRequestResult.Success)]
    [InlineData(255, 1000, WebRequestResult.DataProcessingError)]
    [InlineData(100, 1000, WebRequestResult.DataProcessingError)]
    [InlineData(1000, 100, WebRequestResult.DataProcessingError)] // a request's own limit never raises the runtime's
    public void ARequestsOwnBodyLimitIsKeptBesideTheRuntimes(long requestLimit, long runtimeLimit, WebRequestResult result)
    {
        using var host = new HeadlessHost();
        WebRequestSettings.Current.MaxResponseBytes = runtimeLimit;
        var request = WebRequest.Get(_server.Http("/bytes"));
        request.MaxResponseBytes = requestLimit;
        using var done = Run(host, request);

        Assert.Equal(result, done.Result);
        if (result == WebRequestResult.Success)
            Assert.Equal(256, done.Data!.Length);
        else
            Assert.Contains($"larger than {Math.Min(requestLimit, runtimeLimit)} bytes", done.Error);
    }

    /// <summary>
    /// The first two never get as far as the network: one is not an address, the other has a scheme
    /// that is not accepted. The third fails at name lookup, as the .invalid domain is reserved and
    /// does not resolve.
    /// </summary>
    [Theory]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("ftp://127.0.0.1/file", "Malformed URL")]
    [InlineData("http://no-such-host.invalid/x", "Cannot resolve destination host")]
    public void UnreachableAddressesAreConnectionErrors(string url, string error)
    {
        using var host = new HeadlessHost();
        using var request = Run(host, WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Code 0 marks that no status line was received.
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith(error, request.Error);
        Assert.Null(request.Text);
    }

    [Fact]
    public void RefusedConnectionIsAConnectionError()
    {
        using var host = new HeadlessHost();
        // Binding and releasing a listener yields a port that was free a moment ago, so nothing
        // should answer there and the connection is refused.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = Run(host, WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
    }

    [Fact]
    public void HttpsToANamedHostOnATrustedTestRootSucceeds()
    {
        using var host = new HeadlessHost();
        WebRequestSettings.Current.MapHost(WebTestServer.HostName, IPAddress.Loopback);
        WebRequestSettings.Current.TrustRoot(_server.Certificates.Root);

        using var request = Run(host, WebRequest.Get(_server.Https(WebTestServer.HostName, "/text")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(WebTestServer.Greeting, request.Text);
    }

    [Fact]
    public void CertificateOfAnUntrustedRootIsRefused()
    {
        using var host = new HeadlessHost();
        WebRequestSettings.Current.MapHost(WebTestServer.HostName, IPAddress.Loopback);
        // Another root is trusted, not the one that signed the server's certificate.
        WebRequestSettings.Current.TrustRoot(TestCertificates.Create(WebTestServer.HostName).Root);

        using var request = Run(host, WebRequest.Get(_server.Https(WebTestServer.HostName, "/text")));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Unable to complete SSL connection", request.Error);
    }

    /// <summary>
    /// The host is mapped but no root is added, so the system's own list decides, and it does not
    /// hold the test root.
    /// </summary>
    [Fact]
    public void CertificateWithoutTrustSettingsIsRefusedByTheSystemRoots()
    {
        using var host = new HeadlessHost();
        WebRequestSettings.Current.MapHost(WebTestServer.HostName, IPAddress.Loopback);
        using var request = Run(host, WebRequest.Get(_server.Https(WebTestServer.HostName, "/text")));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Unable to complete SSL connection", request.Error);
    }

    /// <summary>
    /// The address is mapped and the right root is trusted, so the host name missing from the
    /// certificate is the sole reason left to refuse.
    /// </summary>
    [Fact]
    public void TrustedCertificateForAnotherNameIsRefused()
    {
        using var host = new HeadlessHost();
        WebRequestSettings.Current.MapHost("other.loopback.test", IPAddress.Loopback);
        WebRequestSettings.Current.TrustRoot(_server.Certificates.Root);
        using var request = Run(host, WebRequest.Get(_server.Https("other.loopback.test", "/text")));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Unable to complete SSL connection", request.Error);
    }

    [Fact]
    public void TimeOutEndsAStalledRequest()
    {
        using var host = new HeadlessHost();
        var started = DateTime.UtcNow;
        // Timeout counts in seconds: the request must end after about one, far short of the 20
        // seconds allowed by the wait.
        using var request = Run(host, new WebRequest(_server.Http("/slow")) { Timeout = 1 });

        // The server holds "/slow" until it stops, so only the time-out can have ended the request, and not before its time.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // 0.9 instead of 1 leaves room for the coarse steps of the system clock.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.9), $"ended after {DateTime.UtcNow - started}");
    }

    /// <summary>
    /// 0 stands for no time-out, so a caller who wants one has to set it.
    /// </summary>
    [Fact]
    public void RequestHasNoTimeOutByDefault() => Assert.Equal(0, WebRequest.Get("http://127.0.0.1/").Timeout);

    [Fact]
    public void AbortCompletesWithAConnectionError()
    {
        using var host = new HeadlessHost();
        using var request = new WebRequest(_server.Http("/slow"));
        var operation = request.SendWebRequest();
        // Lets the request get under way, so the abort meets one in flight and not one just
        // queued.
        host.RunFrames(2);
        request.Abort();
        // After Abort the host still has to run frames before the operation counts as done, and it
        // ends with an error instead of staying open.
        Assert.True(host.RunUntilReal(() => operation.IsDone, s_wait));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void DisposedRequestInFlightNeverCompletesAndItsDataIsGone()
    {
        using var host = new HeadlessHost();
        var request = new WebRequest(_server.Http("/slow"));
        int completions = 0;
        request.SendWebRequest().Completed += _ => completions++;
        host.RunFrame();
        request.Dispose();
        // The outcome of the wait is not checked: it only gives a wrong completion time to arrive
        // before the count is read.
        host.RunUntilReal(() => request.IsDone, s_wait);
        host.RunFrames(2);

        Assert.Equal(0, completions);
        // Reading a disposed request throws instead of returning null, which tells it apart from a
        // request that failed.
        Assert.Throws<ObjectDisposedException>(() => request.Text);
        Assert.Throws<ObjectDisposedException>(() => request.Data);
    }

    [Fact]
    public void HandlerAddedAfterCompletionRunsOnceInALaterUpdatePhase()
    {
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(_server.Http("/text"));
        var operation = request.SendWebRequest();
        Assert.True(host.RunUntilReal(() => operation.IsDone, s_wait));
        var phases = new List<FramePhase>();
        operation.Completed += _ => phases.Add(host.Runtime.Loop.Phase);
        // Adding a handler to a finished operation must not call it on the spot; it waits for the
        // next update phase, so handlers see the same phase however late they come.
        Assert.Empty(phases);
        // One frame would be enough to run the handler; the others would show a repeated call.
        host.RunFrames(3);
        Assert.Equal([FramePhase.Update], phases);
    }

    [Fact]
    public void FailingHandlerDoesNotKeepTheOthersFromTheAnswer()
    {
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(_server.Http("/text"));
        var operation = request.SendWebRequest();
        string? seen = null;
        // Added first on purpose: its exception comes before the second handler's turn and must
        // neither skip it nor end the wait.
        operation.Completed += _ => throw new InvalidOperationException("first handler broke");
        operation.Completed += o => seen = o.Request.Text;
        Assert.True(host.RunUntilReal(() => seen is not null, s_wait));
        Assert.Equal(WebTestServer.Greeting, seen);
    }

    /// <summary>
    /// The rows cover a space in the name, a line break in the value that would start a second
    /// header, and two headers the transport sets itself. The refusal comes from SetRequestHeader,
    /// before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("X-Injected", "a\r\nHost: evil")]
    [InlineData("Content-Length", "5")]
    [InlineData("Host", "elsewhere")]
    public void UnsafeOrTransportHeadersAreRefused(string name, string value) =>
        Assert.Throws<ArgumentException>(() => WebRequest.Get("http://127.0.0.1/").SetRequestHeader(name, value));

    [Fact]
    public void RequestIsSentOnlyOnce()
    {
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(_server.Http("/text"));
        request.SendWebRequest();
        // The second send fails at the call, although the first has not been answered yet.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        // Lets the first request finish before it and the host are disposed; its result is not
        // part of this test.
        host.RunUntilReal(() => request.IsDone, s_wait);
    }
}
