using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace TestKit;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 over raw sockets, on a free port (and a TLS port when given a certificate).
/// A request gets, in this order: the answer set for its path, the handler's answer, the file of that path under
/// the served folder, or 404. On cue, per path suffix, it misbehaves (<see cref="FaultMode"/>): stalls after the
/// headers or half-way through the body, trickles, truncates, flips a bit, resets the connection, answers
/// 404/429/500, or announces a wrong Content-Length; <see cref="Hold"/> keeps requests unanswered until released.
/// One request per connection unless <see cref="KeepAlive"/> is set; every request is recorded.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable, IDisposable
{
    private readonly string? _root;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly TcpListener? _secureListener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<FaultMode>> _cues = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, FaultMode> _always = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, LoopbackHold> _holds = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, LoopbackAnswer> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requested = new();
    private readonly List<Task> _accepting = new();

    /// <param name="root">The folder whose files are served by their relative path; none when null.</param>
    /// <param name="certificate">A server certificate with its private key: opens the TLS port.</param>
    public LoopbackServer(string? root = null, X509Certificate2? certificate = null)
    {
        _root = root is null ? null : Path.GetFullPath(root);
        Certificate = certificate;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseAddress = new Uri($"http://127.0.0.1:{Port}/");
        _accepting.Add(Task.Run(() => AcceptLoopAsync(_listener, secure: false)));
        if (certificate is not null)
        {
            _secureListener = new TcpListener(IPAddress.Loopback, 0);
            _secureListener.Start();
            SecurePort = ((IPEndPoint)_secureListener.LocalEndpoint).Port;
            _accepting.Add(Task.Run(() => AcceptLoopAsync(_secureListener, secure: true)));
        }
    }

    /// <summary>The plain HTTP address, such as http://127.0.0.1:5123/ (with the trailing slash).</summary>
    public Uri BaseAddress { get; }

    public int Port { get; }

    /// <summary>The TLS port, or 0 without a certificate.</summary>
    public int SecurePort { get; }

    internal X509Certificate2? Certificate { get; }

    /// <summary>Answers several requests on one connection, as long as no fault ends it and the client keeps it.</summary>
    public bool KeepAlive { get; init; }

    /// <summary>How long a stall lasts before the server gives up on the connection.</summary>
    public TimeSpan StallFor { get; set; } = TimeSpan.FromSeconds(20);

    public int TrickleChunk { get; set; } = 512;

    public TimeSpan TrickleDelay { get; set; } = TimeSpan.FromMilliseconds(5);

    /// <summary>Answers requests that no set answer covers; null leaves the request to the served folder.</summary>
    public Func<LoopbackRequest, LoopbackAnswer?>? Handler { get; set; }

    /// <summary>Raised with a request's path once its answer is written (or its fault played out).</summary>
    public event Action<string>? Answered;

    /// <summary>The paths asked for, in the order the requests arrived.</summary>
    public IReadOnlyList<string> Requested => _requested.ToArray();

    /// <summary>The plain HTTP address of a path, such as Url("/text").</summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>The TLS address of a path under a host name the client maps to loopback.</summary>
    public string SecureUrl(string host, string path) => $"https://{host}:{SecurePort}{path}";

    /// <summary>Requests for exactly this path get this answer.</summary>
    public void Serve(string path, LoopbackAnswer answer) => _answers[path] = answer;

    /// <summary>Requests that end with this path suffix get these faults, one per request, then normal answers.</summary>
    public void Cue(string pathSuffix, params FaultMode[] faults)
    {
        var queue = _cues.GetOrAdd(pathSuffix, _ => new ConcurrentQueue<FaultMode>());
        foreach (var fault in faults)
            queue.Enqueue(fault);
    }

    /// <summary>Every request ending with this suffix gets this fault.</summary>
    public void Always(string pathSuffix, FaultMode fault) => _always[pathSuffix] = fault;

    public void ClearFaults()
    {
        _cues.Clear();
        _always.Clear();
    }

    /// <summary>Requests ending with this suffix wait unanswered until the hold is released.</summary>
    public LoopbackHold Hold(string pathSuffix) => _holds.GetOrAdd(pathSuffix, _ => new LoopbackHold());

    public int RequestsFor(string pathSuffix) => _requests.Where(r => r.Key.EndsWith(pathSuffix, StringComparison.Ordinal)).Sum(r => r.Value);

    internal CancellationToken Stopping => _stop.Token;

    internal void Record(string path)
    {
        _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        _requested.Enqueue(path);
    }

    internal async Task WaitWhileHeldAsync(string path)
    {
        foreach (var (suffix, hold) in _holds)
        {
            if (path.EndsWith(suffix, StringComparison.Ordinal))
                await hold.WaitAsync(_stop.Token).ConfigureAwait(false);
        }
    }

    internal FaultMode FaultFor(string path)
    {
        foreach (var (suffix, queue) in _cues)
        {
            if (path.EndsWith(suffix, StringComparison.Ordinal) && queue.TryDequeue(out var fault))
                return fault;
        }
        foreach (var (suffix, fault) in _always)
        {
            if (path.EndsWith(suffix, StringComparison.Ordinal))
                return fault;
        }
        return FaultMode.None;
    }

    /// <summary>The answer for a request, or null for a 404.</summary>
    internal async Task<LoopbackAnswer?> AnswerForAsync(LoopbackRequest request)
    {
        if (_answers.TryGetValue(request.Path, out var set))
            return set;
        if (Handler?.Invoke(request) is { } handled)
            return handled;
        if (_root is null)
            return null;
        string file = Path.GetFullPath(Path.Combine(_root, Uri.UnescapeDataString(request.Path.TrimStart('/'))));
        if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            return null;
        return LoopbackAnswer.Bytes(await File.ReadAllBytesAsync(file).ConfigureAwait(false), contentType: "application/octet-stream");
    }

    internal void RaiseAnswered(string path) => Answered?.Invoke(path);

    private async Task AcceptLoopAsync(TcpListener listener, bool secure)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => new LoopbackConnection(this, socket, secure).ServeAsync());
        }
    }

    /// <summary>Stops without awaiting on the caller's context (a frame-loop thread's context runs only between frames).</summary>
    public void Dispose() => Task.Run(async () => await DisposeAsync().ConfigureAwait(false)).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _listener.Stop();
        _secureListener?.Stop();
        try
        {
            await Task.WhenAll(_accepting).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
