using System.Net;
using System.Net.Sockets;

namespace Engine.Web;

/// <summary>
/// Process-wide settings of the system web client stack (HttpClient), applied to the clients made through
/// <see cref="CreateHttpClient"/> when they are made. The engine's own web requests (<see cref="WebRequest"/>) have
/// their own stack and are not changed by these. Defaults: DNS refresh 120 000 ms, Nagle on, Expect-100-continue on.
/// </summary>
public static class WebClientSettings
{
    private static volatile int s_dnsRefreshTimeout = 120_000;
    private static volatile bool s_useNagleAlgorithm = true;
    private static volatile bool s_expect100Continue = true;

    /// <summary>
    /// Milliseconds a pooled connection (and so the address its host name resolved to) is kept; 0 resolves and
    /// connects anew for every request, -1 keeps connections for as long as they live.
    /// </summary>
    public static int DnsRefreshTimeout
    {
        get => s_dnsRefreshTimeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, -1);
            s_dnsRefreshTimeout = value;
        }
    }

    /// <summary>Whether small writes may wait to be coalesced (Nagle's algorithm); false sends at once.</summary>
    public static bool UseNagleAlgorithm
    {
        get => s_useNagleAlgorithm;
        set => s_useNagleAlgorithm = value;
    }

    /// <summary>Whether a request with a body first asks the server with "Expect: 100-continue".</summary>
    public static bool Expect100Continue
    {
        get => s_expect100Continue;
        set => s_expect100Continue = value;
    }

    public static HttpClient CreateHttpClient() => new(CreateHandler(), disposeHandler: true);

    /// <summary>A handler with the settings as they are now.</summary>
    public static HttpMessageHandler CreateHandler()
    {
        int dnsRefresh = DnsRefreshTimeout;
        bool nagle = UseNagleAlgorithm;
        var sockets = new SocketsHttpHandler
        {
            PooledConnectionLifetime = dnsRefresh < 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(dnsRefresh),
            ConnectCallback = async (context, token) =>
            {
                var socket = CreateSocket(nagle);
                try
                {
                    await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new ExpectContinueHandler(Expect100Continue) { InnerHandler = sockets };
    }

    internal static Socket CreateSocket(bool useNagleAlgorithm) =>
        new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = !useNagleAlgorithm };

    /// <summary>Asks for 100-continue on requests with a body, unless the request itself says otherwise.</summary>
    private sealed class ExpectContinueHandler(bool expect) : DelegatingHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.Headers.ExpectContinue is null)
                request.Headers.ExpectContinue = expect && request.Content is not null;
            return base.SendAsync(request, cancellationToken);
        }
    }
}
