/*
 * Checks which process-wide web settings reach the clients and sockets made through
 * WebClientSettings, and that the engine's own requests ignore them. The settings are static, so
 * the constructor saves them and Dispose puts them back around each test. The effects are read
 * from outside: the server reports the client's port and the Expect header it received, and
 * sockets show NoDelay.
 */
using Engine.Hosting;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>The process-wide settings change only clients made through them, never the engine's own requests.</summary>
[Collection("WebClientSettings")]
public sealed class WebClientSettingsTests : IClassFixture<WebTestServer>, IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);
    private readonly WebTestServer _server;
    private readonly (int Dns, bool Nagle, bool Expect) _saved;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the values are saved anew each time,
    /// while the server is shared by the class.
    /// </summary>
    public WebClientSettingsTests(WebTestServer server)
    {
        _server = server;
        _saved = (WebClientSettings.DnsRefreshTimeout, WebClientSettings.UseNagleAlgorithm, WebClientSettings.Expect100Continue);
    }

    /// <summary>
    /// Runs after a failed test too, so a changed setting does not leak into the next one.
    /// </summary>
    public void Dispose()
    {
        WebClientSettings.DnsRefreshTimeout = _saved.Dns;
        WebClientSettings.UseNagleAlgorithm = _saved.Nagle;
        WebClientSettings.Expect100Continue = _saved.Expect;
    }

    private async Task<string> ClientPortAsync(HttpClient client) => await client.GetStringAsync(_server.Http("/connection"));

    /// <summary>
    /// The engine completes requests while frames run, so this drives the host until the answer is
    /// in. The request is disposed before the caller makes the next one.
    /// </summary>
    private string EnginePort(HeadlessHost host)
    {
        using var request = WebRequest.Get(_server.Http("/connection"));
        request.SendWebRequest();
        Assert.True(host.RunUntilReal(() => request.IsDone, s_wait));
        return request.Text!;
    }

    [Fact]
    public async Task DnsRefreshOfZeroMakesClientsConnectAnewButNotTheEngine()
    {
        WebClientSettings.DnsRefreshTimeout = 0;
        // With 0 no connection is kept for a second request, so the server sees two different
        // client ports.
        using (var client = WebClientSettings.CreateHttpClient())
            Assert.NotEqual(await ClientPortAsync(client), await ClientPortAsync(client));

        // With -1 connections do not expire, so both requests come from one port.
        WebClientSettings.DnsRefreshTimeout = -1;
        using (var client = WebClientSettings.CreateHttpClient())
            Assert.Equal(await ClientPortAsync(client), await ClientPortAsync(client));

        // Back to the value that made the client reconnect; the engine must still keep its
        // connection.
        WebClientSettings.DnsRefreshTimeout = 0;
        using var host = new HeadlessHost();
        Assert.Equal(EnginePort(host), EnginePort(host));
    }

    [Theory]
    [InlineData(true, "100-continue")]
    [InlineData(false, "")]
    public async Task ExpectContinueReachesClientsButNotTheEngine(bool expect, string header)
    {
        WebClientSettings.Expect100Continue = expect;
        using (var client = WebClientSettings.CreateHttpClient())
        {
            using var response = await client.PostAsync(_server.Http("/echo"), new ByteArrayContent("body"u8.ToArray()));
            Assert.Equal(header, response.Headers.GetValues("X-Expect").Single());
        }

        // Set to true in both rows, so the engine is tested against the value that could add the
        // header.
        WebClientSettings.Expect100Continue = true;
        using var host = new HeadlessHost();
        using var request = WebRequest.Post(_server.Http("/echo"), "body"u8.ToArray(), "text/plain");
        _ = request.SendWebRequest();
        Assert.True(host.RunUntilReal(() => request.IsDone, s_wait));
        // The server writes an empty value when no Expect header came, so the empty string shows
        // its absence.
        Assert.Equal("", request.GetResponseHeader("X-Expect"));
        Assert.Equal("body"u8.ToArray(), request.Data);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NagleSettingShapesClientSocketsButEngineSocketsAlwaysSendAtOnce(bool nagle)
    {
        WebClientSettings.UseNagleAlgorithm = nagle;
        using (var socket = WebClientSettings.CreateSocket(WebClientSettings.UseNagleAlgorithm))
            Assert.Equal(!nagle, socket.NoDelay);
        using (var socket = WebTransport.CreateSocket())
            Assert.True(socket.NoDelay);
    }

    [Fact]
    public void DefaultsAreThoseOfTheClassicStack()
    {
        // Read in a fresh state: the constructor saved whatever another test left, Dispose restores it.
        Assert.Equal(120_000, _saved.Dns);
        Assert.True(_saved.Nagle);
        Assert.True(_saved.Expect);
    }
}
