using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>Records every request on every listener (method, host, path, headers; bodies are not read). Put it first.</summary>
public sealed class RequestRecorderModule : IDevServerModule
{
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();

    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    public void Map(WebApplication app) =>
        app.Use(async (HttpContext context, Func<Task> next) =>
        {
            var request = context.Request;
            var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            _requests.Enqueue(new RecordedRequest(request.Method, request.Scheme, request.Host.Value ?? "", context.Connection.LocalPort,
                request.Path.Value ?? "", request.QueryString.Value ?? "", headers, ""));
            await next();
        });
}
