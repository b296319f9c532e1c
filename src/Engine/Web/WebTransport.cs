using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Engine.Core;

namespace Engine.Web;

/// <summary>
/// The HTTP stack behind one runtime's web requests: a client built from <see cref="WebRequestSettings"/> (rebuilt
/// after a change), independent of the process-wide <see cref="WebClientSettings"/>. Sends exactly the headers a
/// request names; the stack adds only Host and Content-Length.
/// </summary>
internal sealed class WebTransport : IDisposable
{
    private readonly WebRequestSettings _settings;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<HttpClient> _clients = new();
    private HttpClient? _client;
    private int _clientVersion = -1;

    private WebTransport(WebRequestSettings settings) => _settings = settings;

    public static WebTransport Of(EngineRuntime runtime) =>
        runtime.GetService(static r => new WebTransport(r.GetService(static _ => new WebRequestSettings())));

    public CancellationToken Stopping => _stopping.Token;

    public async Task<WebOutcome> SendAsync(WebRequestSnapshot request, CancellationToken cancellation)
    {
        var (client, maxBytes) = Client();
        if (request.MaxResponseBytes > 0)
            maxBytes = Math.Min(maxBytes, request.MaxResponseBytes);
        using var message = request.ToMessage();
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        var headers = WebOutcome.HeadersOf(response);
        string? charset = WebOutcome.CharsetOf(response);
        long code = (long)response.StatusCode;
        byte[] body;
        try
        {
            body = await ReadBodyAsync(response, maxBytes, cancellation).ConfigureAwait(false);
            body = ContentDecoder.Decode(body, response.Content.Headers.ContentEncoding.Count == 0 ? null
                : string.Join(",", response.Content.Headers.ContentEncoding), maxBytes);
        }
        catch (InvalidDataException ex)
        {
            return WebOutcome.Failed(WebRequestResult.DataProcessingError, $"Cannot process the answer: {ex.Message}", code, null, charset, headers);
        }
        catch (IOException ex) when (!cancellation.IsCancellationRequested)
        {
            // The status line arrived, the body did not (reset, or closed before its length).
            return WebOutcome.Failed(WebRequestResult.ConnectionError, Detail("The connection ended before the whole answer arrived", ex),
                code, null, charset, headers);
        }
        if (code >= 400)
        {
            string error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
            return WebOutcome.Failed(WebRequestResult.ProtocolError, error, code, body, charset, headers);
        }
        if (AnswerCharset.Resolve(charset, out string? refusal) is null)
            return WebOutcome.Failed(WebRequestResult.DataProcessingError, $"Cannot process the answer: {refusal}", code, null, charset, headers);
        return new WebOutcome(WebRequestResult.Success, code, null, body, charset, headers);
    }

    private static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, long maxBytes, CancellationToken cancellation)
    {
        if (response.Content.Headers.ContentLength > maxBytes)
            throw new InvalidDataException($"the body of {response.Content.Headers.ContentLength} bytes is larger than {maxBytes} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
        {
            if (output.Length + read > maxBytes)
                throw new InvalidDataException($"the body is larger than {maxBytes} bytes");
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }

    private (HttpClient Client, long MaxBytes) Client()
    {
        lock (_clients)
        {
            ObjectDisposedException.ThrowIf(_stopping.IsCancellationRequested, this);
            if (_client is null || _clientVersion != _settings.Version)
            {
                _clientVersion = _settings.Version;
                // Clients of older settings stay until the runtime ends: requests in flight may still use them.
                _client = new HttpClient(CreateHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
                _clients.Add(_client);
            }
            return (_client, _settings.MaxResponseBytes);
        }
    }

    private SocketsHttpHandler CreateHandler()
    {
        var roots = _settings.TrustedRootsSnapshot();
        var hosts = _settings.HostAddressesSnapshot();
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            UseProxy = _settings.UseProxy,
            ConnectCallback = (context, token) => ConnectAsync(context.DnsEndPoint, hosts, token),
        };
        if (_settings.UseProxy && HttpClient.DefaultProxy is { } proxy)
            handler.Proxy = new DirectForLocalProxy(proxy, hosts);
        if (roots.Count > 0)
        {
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                CertificateChainPolicy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    RevocationMode = X509RevocationMode.NoCheck,
                },
            };
            handler.SslOptions.CertificateChainPolicy.CustomTrustStore.AddRange(roots);
        }
        return handler;
    }

    private static async ValueTask<Stream> ConnectAsync(DnsEndPoint endPoint, IReadOnlyDictionary<string, IPAddress> hosts, CancellationToken token)
    {
        IPAddress[] addresses = hosts.TryGetValue(endPoint.Host, out var mapped)
            ? [mapped]
            : IPAddress.TryParse(endPoint.Host, out var literal) ? [literal] : await Dns.GetHostAddressesAsync(endPoint.Host, token).ConfigureAwait(false);
        var socket = CreateSocket();
        try
        {
            await socket.ConnectAsync(addresses, endPoint.Port, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The engine's sockets always send at once (no Nagle delay), whatever the process-wide settings say.</summary>
    internal static Socket CreateSocket() => new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

    /// <summary>The error text of a failed exchange, and the result class it belongs to.</summary>
    public static (WebRequestResult Result, string Error) Describe(Exception error) => error switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } e => (WebRequestResult.ConnectionError, Detail("Cannot resolve destination host", e)),
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } e => (WebRequestResult.ConnectionError, Detail("Unable to complete SSL connection", e)),
        HttpRequestException { InnerException: AuthenticationException } e => (WebRequestResult.ConnectionError, Detail("Unable to complete SSL connection", e)),
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } e => (WebRequestResult.ConnectionError, Detail("Cannot connect to destination host", e)),
        HttpRequestException { InnerException: SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData } } e =>
            (WebRequestResult.ConnectionError, Detail("Cannot resolve destination host", e)),
        HttpIOException e => (WebRequestResult.ConnectionError, Detail("The connection ended before the whole answer arrived", e)),
        IOException e => (WebRequestResult.ConnectionError, Detail("The connection failed", e)),
        _ => (WebRequestResult.ConnectionError, Detail("The request failed", error)),
    };

    private static string Detail(string summary, Exception error)
    {
        var innermost = error;
        while (innermost.InnerException is not null)
            innermost = innermost.InnerException;
        return innermost == error ? $"{summary}: {error.Message}" : $"{summary}: {error.Message} ({innermost.Message})";
    }

    public void Dispose()
    {
        lock (_clients)
        {
            if (_stopping.IsCancellationRequested)
                return;
            _stopping.Cancel();
            foreach (var client in _clients)
                client.Dispose();
            _clients.Clear();
        }
    }
}
