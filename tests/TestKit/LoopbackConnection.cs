/*
 * Speaks the server side of HTTP/1.1 over one accepted socket, plain or TLS, and can spoil an
 * answer on purpose so that clients meet realistic network failures. ServeAsync loops:
 * ReadRequestAsync parses a request, AnswerAsync asks the server for the fault and the answer, and
 * PlayAsync writes them, until a request ends the connection. All reading goes through one buffer
 * that FillAsync refills, so bytes received beyond the current request wait there for the next
 * one. One loop owns this state, and it is not synchronised.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace TestKit;

/// <summary>One accepted connection of <see cref="LoopbackServer"/>: reads its requests and writes their answers.</summary>
internal sealed class LoopbackConnection
{
    /// <summary>
    /// Bounds a request's head, and any single line of a chunked body, because each must fit in the
    /// buffer whole; bodies may be larger.
    /// </summary>
    private const int MaxHead = 16 * 1024;

    private readonly LoopbackServer _server;
    private readonly Socket _socket;
    private readonly bool _secure;
    private readonly byte[] _buffer = new byte[MaxHead];
    /// <summary>
    /// Unread bytes lie from _start up to, not including, _end; equal values mean that the buffer
    /// is empty.
    /// </summary>
    private int _start;
    private int _end;
    private Stream _stream = Stream.Null;

    public LoopbackConnection(LoopbackServer server, Socket socket, bool secure)
    {
        _server = server;
        _socket = socket;
        _secure = secure;
    }

    public async Task ServeAsync()
    {
        // Disposes the socket last, after the shutdown in the finally block; the network stream
        // does not own it.
        using var _ = _socket;
        _socket.NoDelay = true;
        try
        {
            _stream = new NetworkStream(_socket, ownsSocket: false);
            if (_secure)
            {
                var tls = new SslStream(_stream, leaveInnerStreamOpen: false);
                await tls.AuthenticateAsServerAsync(_server.Certificate!, clientCertificateRequired: false, checkCertificateRevocation: false);
                _stream = tls;
            }
            // Requests are answered strictly one after another, so a pipelined request waits in
            // the buffer until the previous answer is written.
            while (await ReadRequestAsync() is { } request)
            {
                if (!await AnswerAsync(request))
                    return;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException
                                       or AuthenticationException)
        {
            // The client went away, refused the certificate, or the server is stopping.
        }
        finally
        {
            try
            {
                // Ends both directions before the socket is disposed. After a Reset fault the
                // socket is already closed, and the resulting exception is swallowed.
                _socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Answers one request; false when the connection ends with it.</summary>
    private async Task<bool> AnswerAsync(LoopbackRequest request)
    {
        string path = request.Path;
        // Recorded before the hold, so a test can see that a request has arrived while its answer
        // is still held back.
        _server.Record(path);
        await _server.WaitWhileHeldAsync(path);
        // Asked for only after the hold ends, so a fault chosen while the request was waiting
        // still applies.
        var fault = _server.FaultFor(path);
        // Any fault closes the connection, even a plain status such as NotFound whose fault is
        // cleared below, since this value is settled first.
        bool keep = _server.KeepAlive && fault == FaultMode.None && !request.Header("Connection").Equals("close", StringComparison.OrdinalIgnoreCase);
        var answer = fault switch
        {
            FaultMode.NotFound => LoopbackAnswer.Empty(404),
            FaultMode.TooManyRequests => LoopbackAnswer.Empty(429).WithHeader("Retry-After", "0"),
            FaultMode.ServerError => LoopbackAnswer.Empty(500),
            _ => await _server.AnswerForAsync(request) ?? LoopbackAnswer.Empty(404),
        };
        if (answer.Status >= 400 && answer.Body.Length == 0)
            fault = FaultMode.None; // a status fault, or a missing file: there is no body to misbehave with
        await PlayAsync(answer, fault, keep);
        // Reached only when the answer was played to its end; a write that fails or a stall cut
        // short by stopping throws past it.
        _server.RaiseAnswered(path);
        return keep && fault == FaultMode.None;
    }

    private async Task PlayAsync(LoopbackAnswer answer, FaultMode fault, bool keep)
    {
        // Chunk framing is applied before the fault, so halves, quarters and flipped bits are
        // measured on the framed bytes, not on the bare content.
        byte[] body = answer.Chunked ? InChunks(answer.Body) : answer.Body;
        // With a body of 25 bytes, too long announces 35 and too short announces 15; a body under
        // 10 bytes announces 0 for too short. A chunked answer sends no length at all.
        long announced = fault switch
        {
            FaultMode.ContentLengthTooLong => body.Length + 10,
            FaultMode.ContentLengthTooShort => Math.Max(0, body.Length - 10),
            _ => body.Length,
        };
        var head = new StringBuilder($"HTTP/1.1 {answer.Status} {LoopbackAnswer.Reason(answer.Status)}\r\n");
        foreach (var (name, value) in answer.Headers)
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        // No body may follow these, so they announce none.
        if (answer.Chunked)
            head.Append("Transfer-Encoding: chunked\r\n");
        else if (answer.Status is not (204 or 304))
            head.Append("Content-Length: ").Append(announced.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        if (!keep)
            head.Append("Connection: close\r\n");
        head.Append("\r\n");
        // The head is flushed by itself, so the client has the status and headers before any fault
        // touches the body.
        await _stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await _stream.FlushAsync();
        if (answer.Status is 204 or 304)
            return;
        var stopping = _server.Stopping;
        switch (fault)
        {
            case FaultMode.StallAfterHeaders:
                // Waits without sending a body byte; stopping the server cancels the wait, so a
                // long stall does not hold up shutdown.
                await Task.Delay(_server.StallFor, stopping);
                return;
            case FaultMode.StallMidBody:
                await _stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                await _stream.FlushAsync();
                await Task.Delay(_server.StallFor, stopping);
                return;
            case FaultMode.Trickle:
                for (int at = 0; at < body.Length; at += _server.TrickleChunk)
                {
                    await _stream.WriteAsync(body.AsMemory(at, Math.Min(_server.TrickleChunk, body.Length - at)));
                    await _stream.FlushAsync();
                    await Task.Delay(_server.TrickleDelay, stopping);
                }
                return;
            // Sends half the body, after which the connection closes because a fault never keeps
            // it; the client sees the stream end early.
            case FaultMode.Truncate:
                await _stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                return;
            case FaultMode.FlipBit:
                // Cloned because the array may belong to the answer, which could be served again
                // and must stay intact.
                body = (byte[])body.Clone();
                body[body.Length / 3] ^= 0x10;
                await _stream.WriteAsync(body);
                return;
            case FaultMode.Reset:
                await _stream.WriteAsync(body.AsMemory(0, body.Length / 4));
                await _stream.FlushAsync();
                // Lingering for zero seconds makes Close abort the connection with a TCP reset
                // instead of an orderly end.
                _socket.LingerState = new LingerOption(true, 0);
                _socket.Close();
                return;
            // Sends exactly the shortened length, so the exchange looks complete to the client and
            // only the content is missing its tail.
            case FaultMode.ContentLengthTooShort:
                await _stream.WriteAsync(body.AsMemory(0, (int)announced));
                return;
            default:
                await _stream.WriteAsync(body);
                await _stream.FlushAsync();
                return;
        }
    }

    /// <summary>A body as one chunk and the last, empty one.</summary>
    private static byte[] InChunks(byte[] body)
    {
        using var framed = new MemoryStream();
        // A body of 26 bytes becomes the size line "1a", the bytes and a line break, then the
        // closing chunk. An empty body skips this, as a chunk of size 0 would itself end the body.
        if (body.Length > 0)
        {
            framed.Write(Encoding.ASCII.GetBytes($"{body.Length:x}\r\n"));
            framed.Write(body);
            framed.Write("\r\n"u8);
        }
        framed.Write("0\r\n\r\n"u8);
        return framed.ToArray();
    }

    /// <summary>The next request on the connection, or null when the client closed it.</summary>
    private async Task<LoopbackRequest?> ReadRequestAsync()
    {
        string? head = await ReadHeadAsync();
        if (head is null)
            return null;
        var lines = head.Split("\r\n");
        var start = lines[0].Split(' ');
        // A request line needs method, target and version; with fewer parts the connection ends
        // without an answer.
        if (start.Length < 3)
            return null;
        var headers = new List<KeyValuePair<string, string>>();
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0)
                headers.Add(new(line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }
        string target = start[1];
        // The target "/a?x=1&y" gives the path "/a", x as "1" and y as an empty string. Names and
        // values are unescaped but the path is kept as sent, and a repeated name keeps its last
        // value.
        int mark = target.IndexOf('?');
        string path = mark < 0 ? target : target[..mark];
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        if (mark >= 0)
        {
            foreach (string pair in target[(mark + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int equals = pair.IndexOf('=');
                query[Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals])] = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
            }
        }
        var request = new LoopbackRequest(start[0], path, query, headers, [], ((IPEndPoint)_socket.RemoteEndPoint!).Port, _secure);
        // Such a client holds its body back until it gets this interim answer, so it must go out
        // before the body is read.
        if (request.Header("Expect").Equals("100-continue", StringComparison.OrdinalIgnoreCase))
        {
            await _stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray());
            await _stream.FlushAsync();
        }
        // Chunked encoding wins over Content-Length; a length that is missing, unreadable or not
        // positive means an empty body.
        byte[] body = request.Header("Transfer-Encoding").Contains("chunked", StringComparison.OrdinalIgnoreCase)
            ? await ReadChunkedAsync()
            : long.TryParse(request.Header("Content-Length"), out long length) && length > 0 ? await ReadExactlyAsync((int)length) : [];
        return request with { Body = body };
    }

    /// <summary>The request line and headers, without the blank line that ends them; null at the end of the stream.</summary>
    private async Task<string?> ReadHeadAsync()
    {
        while (true)
        {
            // Searches all unread bytes again after each fill, so a terminator split between two
            // reads is still found.
            int end = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                string head = Encoding.ASCII.GetString(_buffer, _start, end);
                _start += end + 4;
                return head;
            }
            if (!await FillAsync())
                return null;
        }
    }

    /// <summary>
    /// Returns a line without its line break; unlike a head, a line cut off by the end of the
    /// stream is an error.
    /// </summary>
    private async Task<string> ReadLineAsync()
    {
        while (true)
        {
            int end = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n"u8);
            if (end >= 0)
            {
                string line = Encoding.ASCII.GetString(_buffer, _start, end);
                _start += end + 2;
                return line;
            }
            if (!await FillAsync())
                throw new IOException("The request ended inside a line.");
        }
    }

    private async Task<byte[]> ReadExactlyAsync(int count)
    {
        var bytes = new byte[count];
        int filled = 0;
        while (filled < count)
        {
            // Refills only once the buffer is used up, so bytes that arrived along with the head
            // are taken first and a large body passes through in pieces.
            if (_start == _end && !await FillAsync())
                throw new IOException("The request ended inside its body.");
            int take = Math.Min(count - filled, _end - _start);
            _buffer.AsSpan(_start, take).CopyTo(bytes.AsSpan(filled));
            _start += take;
            filled += take;
        }
        return bytes;
    }

    private async Task<byte[]> ReadChunkedAsync()
    {
        using var body = new MemoryStream();
        while (true)
        {
            // Drops any chunk extension: "1a;name=v" is read as hexadecimal 1a, which is 26 bytes.
            string size = (await ReadLineAsync()).Split(';')[0].Trim();
            int count = int.Parse(size, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (count == 0)
            {
                // Trailers, if any, up to the blank line.
                while ((await ReadLineAsync()).Length > 0)
                {
                }
                return body.ToArray();
            }
            body.Write(await ReadExactlyAsync(count));
            // Consumes the line break after the chunk's data; left in place, it would be read as
            // the next size line.
            await ReadLineAsync();
        }
    }

    /// <summary>Reads more bytes into the buffer; false at the end of the stream or when a head does not fit.</summary>
    private async Task<bool> FillAsync()
    {
        // Moves the unread bytes to the front to make room; the copy handles overlapping ranges.
        // Positions change here, so callers must reread _start and _end after a fill.
        if (_start > 0)
        {
            _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
            _end -= _start;
            _start = 0;
        }
        // Still full after the move means 16 KiB without the expected terminator, and reading into
        // no space would return 0 as if the stream had ended.
        if (_end == _buffer.Length)
            return false;
        int read = await _stream.ReadAsync(_buffer.AsMemory(_end), _server.Stopping);
        _end += read;
        return read > 0;
    }
}
