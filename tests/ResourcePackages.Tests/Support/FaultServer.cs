/*
 * Serves files over loopback HTTP so tests can see how a client copes with broken transfers. The
 * accept loop hands each connection to its own task, which reads the request path, counts it,
 * picks a fault and then answers, so one stalled connection doesn't hold up others. Cued faults
 * are used up one per request and come before standing ones. Tests may change faults while
 * requests run, which is why the shared tables are concurrent. Disposal cancels the token that the
 * accept loop and the delays wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ResourcePackages.Tests.Support;

/// <summary>
/// NotFound, TooManyRequests and ServerError replace the whole answer; the other faults send a 200
/// header first and spoil the length or body.
/// </summary>
public enum FaultMode
{
    None,
    StallAfterHeaders,
    StallMidBody,
    Trickle,
    Truncate,
    FlipBit,
    Reset,
    NotFound,
    TooManyRequests,
    ServerError,
    ContentLengthTooLong,
    ContentLengthTooShort,
}

/// <summary>
/// A loopback HTTP/1.1 file server over a raw socket that serves a folder and, on cue per path, misbehaves: stalls
/// after the headers or half-way through the body, trickles, truncates, flips a bit, resets the connection, answers 404/429/500, or announces a
/// wrong Content-Length. One request per connection.
/// </summary>
public sealed class FaultServer : IAsyncDisposable, IDisposable
{
    private readonly string _root;
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<FaultMode>> _cues = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, FaultMode> _always = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the request path as sent, before unescaping.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly Task _accepting;

    public FaultServer(string root)
    {
        _root = Path.GetFullPath(root);
        // Must come before the endpoint is read, since the real port is known only once the
        // listener has started.
        _listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = Task.Run(AcceptLoopAsync);
    }

    public Uri BaseAddress { get; }

    /// <summary>How long a stall lasts before the server gives up on the connection.</summary>
    public TimeSpan StallFor { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Must be above zero, or the trickle loop never advances. At 512 bytes, a 70,000-byte body
    /// takes 137 writes, each followed by TrickleDelay.
    /// </summary>
    public int TrickleChunk { get; set; } = 512;

    public TimeSpan TrickleDelay { get; set; } = TimeSpan.FromMilliseconds(5);

    /// <summary>Requests that end with this path suffix get these faults, one per request, then normal answers.</summary>
    public void Cue(string pathSuffix, params FaultMode[] faults)
    {
        // Repeated cues for one suffix join the same queue instead of replacing it.
        var queue = _cues.GetOrAdd(pathSuffix, _ => new ConcurrentQueue<FaultMode>());
        foreach (var fault in faults)
            queue.Enqueue(fault);
    }

    /// <summary>Every request ending with this suffix gets this fault.</summary>
    public void Always(string pathSuffix, FaultMode fault) => _always[pathSuffix] = fault;

    /// <summary>
    /// Request counts are kept, and a request that has already picked its fault still carries it
    /// out.
    /// </summary>
    public void ClearFaults()
    {
        _cues.Clear();
        _always.Clear();
    }

    /// <summary>
    /// Sums over matching paths and includes requests answered with an error, so retries show up in
    /// the count.
    /// </summary>
    public int RequestsFor(string pathSuffix) => _requests.Where(r => r.Key.EndsWith(pathSuffix, StringComparison.Ordinal)).Sum(r => r.Value);

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private FaultMode FaultFor(string path)
    {
        foreach (var (suffix, queue) in _cues)
        {
            // The suffix is tested first, so a request for another path uses up no cue. An emptied
            // queue falls through to the standing faults. A cued None gives one normal answer even
            // where a standing fault is set.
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

    private async Task ServeAsync(Socket socket)
    {
        using var _ = socket;
        socket.NoDelay = true;
        var stream = new NetworkStream(socket, ownsSocket: false);
        try
        {
            string? path = await ReadRequestPathAsync(stream);
            if (path is null)
                return;
            // Counted before the fault is chosen, so refused and broken requests count too.
            _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
            var fault = FaultFor(path);
            switch (fault)
            {
                case FaultMode.NotFound:
                    await WriteStatusAsync(stream, 404, "Not Found");
                    return;
                case FaultMode.TooManyRequests:
                    // Zero seconds lets a client that honours the header retry without slowing the
                    // test.
                    await WriteStatusAsync(stream, 429, "Too Many Requests", "Retry-After: 0\r\n");
                    return;
                case FaultMode.ServerError:
                    await WriteStatusAsync(stream, 500, "Internal Server Error");
                    return;
            }
            // The leading slash is trimmed because Path.Combine would drop the root before a
            // rooted path. GetFullPath then resolves any ".." ahead of the prefix check.
            string file = Path.GetFullPath(Path.Combine(_root, Uri.UnescapeDataString(path.TrimStart('/'))));
            if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            {
                await WriteStatusAsync(stream, 404, "Not Found");
                return;
            }
            byte[] body = await File.ReadAllBytesAsync(file);
            // A 100-byte body is announced as 110 or 90 under the two length faults; a 4-byte body
            // announced too short becomes 0, not negative.
            long announced = fault switch
            {
                FaultMode.ContentLengthTooLong => body.Length + 10,
                FaultMode.ContentLengthTooShort => Math.Max(0, body.Length - 10),
                _ => body.Length,
            };
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {announced}\r\nConnection: close\r\n\r\n"));
            await stream.FlushAsync();
            switch (fault)
            {
                case FaultMode.StallAfterHeaders:
                    await Task.Delay(StallFor, _stop.Token);
                    return;
                case FaultMode.StallMidBody:
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                    await stream.FlushAsync();
                    await Task.Delay(StallFor, _stop.Token);
                    return;
                case FaultMode.Trickle:
                    for (int at = 0; at < body.Length; at += TrickleChunk)
                    {
                        await stream.WriteAsync(body.AsMemory(at, Math.Min(TrickleChunk, body.Length - at)));
                        await stream.FlushAsync();
                        await Task.Delay(TrickleDelay, _stop.Token);
                    }
                    return;
                case FaultMode.Truncate:
                    // Returning at once closes the connection with half the announced bytes
                    // missing, whereas StallMidBody holds it open first.
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                    return;
                case FaultMode.FlipBit:
                    // The length still matches, so only a check of the content can notice. Needs a
                    // non-empty body; the array is read anew per request, leaving the file on disk
                    // untouched.
                    body[body.Length / 3] ^= 0x10;
                    await stream.WriteAsync(body);
                    return;
                case FaultMode.Reset:
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 4));
                    await stream.FlushAsync();
                    // A zero linger time makes Close abort the connection with a reset instead of
                    // ending it in order. The Shutdown in the finally block then throws
                    // ObjectDisposedException, which is swallowed there.
                    socket.LingerState = new LingerOption(true, 0);
                    socket.Close();
                    return;
                case FaultMode.ContentLengthTooShort:
                    await stream.WriteAsync(body.AsMemory(0, (int)announced));
                    return;
                default:
                    await stream.WriteAsync(body);
                    return;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private static async Task<string?> ReadRequestPathAsync(NetworkStream stream)
    {
        var buffer = new byte[16 * 1024];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(filled));
            if (read == 0)
                return null;
            filled += read;
            // Decodes everything received so far, because the blank line ending the headers may be
            // split across two reads. Returns null if the client closes first or the buffer fills
            // without it.
            string head = Encoding.ASCII.GetString(buffer, 0, filled);
            if (head.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                // "GET /a.bundle HTTP/1.1" yields "/a.bundle"; the method is not looked at.
                var parts = head[..head.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return parts.Length >= 2 ? parts[1] : null;
            }
        }
        return null;
    }

    private static async Task WriteStatusAsync(NetworkStream stream, int code, string reason, string extra = "")
    {
        // The extra text must end with its own line break, as Content-Length follows directly.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {code} {reason}\r\n{extra}Content-Length: 0\r\nConnection: close\r\n\r\n"));
        await stream.FlushAsync();
    }

    /// <summary>Stops without awaiting on the caller's context (a frame-loop thread's context runs only between frames).</summary>
    public void Dispose() => Task.Run(async () => await DisposeAsync().ConfigureAwait(false)).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends stalls and the pending accept; only the accept loop is awaited,
        // not connections still being served.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _accepting.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
