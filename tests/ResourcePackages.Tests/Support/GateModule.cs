using DevServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace ResourcePackages.Tests.Support;

/// <summary>
/// A dev-server module that holds every request whose path contains <paramref name="part"/> until the test opens
/// the gate; <see cref="Arrived"/> completes when the first such request is being held.
/// </summary>
public sealed class GateModule(string part) : IDevServerModule
{
    private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Arrived => _arrived.Task;

    public void Open() => _open.TrySetResult();

    public void Map(WebApplication app) =>
        app.Use(async (HttpContext context, Func<Task> next) =>
        {
            if (context.Request.Path.Value?.Contains(part, StringComparison.Ordinal) == true && !_open.Task.IsCompleted)
            {
                _arrived.TrySetResult();
                try
                {
                    await _open.Task.WaitAsync(context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            await next();
        });
}
