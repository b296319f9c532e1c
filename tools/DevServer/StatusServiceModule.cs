using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace DevServer;

/// <summary>
/// A status service on a loopback listener of its own: one method and path, answered from the settings file, every
/// request on its port recorded. Requests that reach the path through another listener are not answered (404).
/// </summary>
public abstract class StatusServiceModule : IDevServerModule
{
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private readonly int _requestedPort;
    private ListenOptions? _listener;

    protected StatusServiceModule(string settingsPath, int port)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        SettingsPath = Path.GetFullPath(settingsPath);
        _requestedPort = port;
    }

    public string SettingsPath { get; }

    /// <summary>The port the service listens on; with port 0 asked for, the one it got (known once the server started).</summary>
    public int Port => _listener?.IPEndPoint?.Port is int bound && bound != 0 ? bound : _requestedPort;

    /// <summary>Every request that reached this service's port, in order of arrival.</summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    public abstract string Method { get; }

    public abstract string RequestPath { get; }

    protected abstract string DefaultAnswer { get; }

    protected abstract StatusServiceAnswer AnswerOf(StatusServiceSettings settings);

    /// <summary>Secures the listener; plain HTTP by default.</summary>
    protected virtual void ConfigureListener(ListenOptions listen)
    {
    }

    public void ConfigureKestrel(KestrelServerOptions kestrel) =>
        kestrel.Listen(IPAddress.Loopback, _requestedPort, listen =>
        {
            ConfigureListener(listen);
            _listener = listen;
        });

    public void Map(WebApplication app)
    {
        app.Use(async (HttpContext context, Func<Task> next) =>
        {
            if (context.Connection.LocalPort == Port)
                _requests.Enqueue(await RecordAsync(context));
            await next();
        });
        app.MapMethods(RequestPath, [Method], AnswerAsync);
    }

    private async Task AnswerAsync(HttpContext context)
    {
        if (context.Connection.LocalPort != Port)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var answer = AnswerOf(StatusServiceSettings.Load(SettingsPath));
        if (answer.DelayMilliseconds > 0)
        {
            try
            {
                await Task.Delay(answer.DelayMilliseconds, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        context.Response.StatusCode = answer.StatusCode;
        context.Response.ContentType = answer.ContentType ?? "application/json; charset=utf-8";
        await context.Response.WriteAsync(answer.Body(DefaultAnswer), context.RequestAborted);
    }

    private static async Task<RecordedRequest> RecordAsync(HttpContext context)
    {
        var request = context.Request;
        request.EnableBuffering();
        using var reader = new StreamReader(request.Body, leaveOpen: true);
        string body = await reader.ReadToEndAsync(context.RequestAborted);
        request.Body.Position = 0;
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        return new RecordedRequest(request.Method, request.Scheme, request.Host.Value ?? "", context.Connection.LocalPort,
            request.Path.Value ?? "", request.QueryString.Value ?? "", headers, body);
    }
}
