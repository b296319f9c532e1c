using System.Text;
using Engine.Core;
using Engine.Tasks;

namespace Engine.Web;

/// <summary>
/// An engine web request: GET, POST (or any method) with a raw body and exactly the headers set on it. It runs off
/// the main thread and completes once, on the main thread, in the update phase; then <see cref="Result"/>,
/// <see cref="ResponseCode"/>, <see cref="Text"/>, <see cref="Data"/> and <see cref="Error"/> tell how it went.
/// Dispose it when done; disposing one in flight aborts it without completing it.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HashSet<string> s_transportHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Content-Length", "Transfer-Encoding", "Connection",
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private WebRequestOperation? _operation;
    private CancellationTokenSource? _cancellation;
    private WebOutcome? _outcome;
    private string? _text;
    private bool _timedOut;
    private bool _aborted;
    private bool _disposed;
    private int _timeout;
    private long _maxResponseBytes;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Url = url;
        Method = method.ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A POST whose body is <paramref name="body"/> as it is, with Content-Type set only when given.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType = null)
    {
        var request = new WebRequest(url, "POST") { UploadData = body };
        if (contentType is not null)
            request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>The body sent, byte for byte; null sends none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Seconds until the request gives up with a connection error; 0 (the default) waits for as long as it takes.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeout = value;
        }
    }

    /// <summary>
    /// The largest body this request keeps; a bigger answer ends in a data-processing error without being read on.
    /// 0 (the default) keeps the runtime's limit (<see cref="WebRequestSettings.MaxResponseBytes"/>), which a
    /// request's own limit never raises.
    /// </summary>
    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxResponseBytes = value;
        }
    }

    public bool IsDone { get; private set; }

    public WebRequestResult Result => IsDone ? _outcome!.Result : WebRequestResult.InProgress;

    /// <summary>The answer's status code; 0 when no answer arrived.</summary>
    public long ResponseCode => _outcome?.ResponseCode ?? 0;

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error => _outcome?.Error;

    /// <summary>The answer body as received (content encoding undone); kept for protocol errors too.</summary>
    public byte[]? Data
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _outcome?.Data;
        }
    }

    /// <summary>
    /// The answer body as text: the charset the answer names, else UTF-8 (also for a name the runtime does not know);
    /// a byte-order mark is dropped. An answer in a charset the runtime will not decode fails with a data-processing error.
    /// </summary>
    public string? Text
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_outcome?.Data is not { } data)
                return null;
            return _text ??= Decode(data, _outcome.Charset);
        }
    }

    /// <summary>Sets a request header, replacing an earlier value of the same name. The value is sent exactly as given.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0 || name.Any(c => c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)))
            throw new ArgumentException($"\"{name}\" is not a valid header name.", nameof(name));
        if (value.IndexOfAny(['\r', '\n', '\0']) >= 0)
            throw new ArgumentException($"The value of header \"{name}\" holds a line break or NUL.", nameof(value));
        if (s_transportHeaders.Contains(name))
            throw new ArgumentException($"Header \"{name}\" is set by the transport.", nameof(name));
        if (_operation is not null)
            throw new InvalidOperationException("Headers cannot change after the request was sent.");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _headers.LastOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A header of the answer, null when absent or before the answer.</summary>
    public string? GetResponseHeader(string name) =>
        _outcome?.Headers is { } headers && headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>Sends the request. Await the operation or subscribe its Completed event. A request is sent once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
            throw new InvalidOperationException("A web request is sent only once.");
        var runtime = EngineRuntime.Current;
        var operation = _operation = new WebRequestOperation(this, runtime.Context);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            var refused = WebOutcome.Failed(WebRequestResult.ConnectionError,
                $"Malformed URL \"{Url}\": only absolute http and https addresses are requested.");
            runtime.Context.Post(_ => Complete(refused), null);
            return operation;
        }
        var transport = WebTransport.Of(runtime);
        var snapshot = new WebRequestSnapshot(Method, uri, UploadData?.ToArray(), _headers.ToArray(), _maxResponseBytes);
        var cancellation = _cancellation = CancellationTokenSource.CreateLinkedTokenSource(transport.Stopping);
        if (_timeout > 0)
            cancellation.CancelAfter(TimeSpan.FromSeconds(_timeout));
        var context = runtime.Context;
        // Off the main thread: nothing of the exchange waits for a frame.
        Task.Run(async () =>
        {
            WebOutcome outcome;
            try
            {
                outcome = await transport.SendAsync(snapshot, cancellation.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException || cancellation.IsCancellationRequested)
            {
                _timedOut = !_aborted && !transport.Stopping.IsCancellationRequested;
                outcome = WebOutcome.Failed(WebRequestResult.ConnectionError, _timedOut ? "Request timeout" : "Request aborted");
            }
            catch (Exception ex)
            {
                var (result, error) = WebTransport.Describe(ex);
                outcome = WebOutcome.Failed(result, error);
            }
            context.Post(_ => Complete(outcome), null);
        });
        return operation;
    }

    /// <summary>Stops a request in flight; it completes with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone || _cancellation is null)
            return;
        _aborted = true;
        _cancellation.Cancel();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        Abort();
        _disposed = true;
        _cancellation?.Dispose();
        _outcome = _outcome is null ? null : _outcome with { Data = null };
        _text = null;
    }

    private void Complete(WebOutcome outcome)
    {
        if (IsDone)
            return;
        if (_disposed)
        {
            // A disposed request never reports back; its state stays what dispose left.
            IsDone = true;
            _outcome = outcome with { Data = null };
            return;
        }
        _outcome = outcome;
        IsDone = true;
        _operation!.Raise();
    }

    // Answers in a charset that cannot be decoded fail in the transport, so only a protocol error's body gets here
    // with one; it is read as UTF-8 then, so Text never throws.
    private static string Decode(byte[] data, string? charset)
    {
        Encoding encoding = AnswerCharset.Resolve(charset, out _) ?? Encoding.UTF8;
        var preamble = encoding.GetPreamble();
        int skip = preamble.Length > 0 && data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(data, skip, data.Length - skip);
    }
}
