/*
 * Serves prepared answers over HTTP on a free loopback port. The constructor starts the listener
 * and a background accept loop, which hands each request to a task of its own, so a slow answer
 * does not hold up the next. Set fills the table those tasks read, and Requested grows as they
 * run; both are concurrent collections because the test and the tasks use them at the same time.
 * Dispose ends the loop and any pending delays.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.GameStart;

/// <summary>
/// A LAN code server on 127.0.0.1 for the debugging road: answers each path with its bytes (or a status) after a
/// delay of its own, so tests choose the order in which answers arrive; records every path asked for.
/// </summary>
internal sealed class LocalCodeServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Keys are case-sensitive absolute paths with the leading slash; a path without an entry is
    /// answered with 404.
    /// </summary>
    private readonly ConcurrentDictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    public sealed record Answer(byte[]? Body, int Status = 200, int DelayMs = 0);

    public LocalCodeServer()
    {
        Port = FreePort();
        BaseAddress = $"http://127.0.0.1:{Port}/";
        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseAddress { get; }

    public ConcurrentQueue<string> Requested { get; } = new();

    public void Set(string path, Answer answer) => _answers[path] = answer;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, which is how the loop
                // normally ends.
                return;
            }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        string path = context.Request.Url!.AbsolutePath;
        Requested.Enqueue(path);
        // Looked up before the delay, so a later Set for the same path does not change an answer
        // already waiting.
        var answer = _answers.GetValueOrDefault(path) ?? new Answer(null, 404);
        try
        {
            if (answer.DelayMs > 0)
                await Task.Delay(answer.DelayMs, _stop.Token);
            context.Response.StatusCode = answer.Status;
            if (answer.Body is { } body)
            {
                // The length has to be set before the first byte of the body is written.
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body, _stop.Token);
            }
            context.Response.Close();
        }
        catch (Exception ex) when (ex is OperationCanceledException or HttpListenerException or ObjectDisposedException or IOException)
        {
            // The server stopped or the client gave up.
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; disposing the probe on return releases it for
        // the listener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        _stop.Dispose();
    }
}
