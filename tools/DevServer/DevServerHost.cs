using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The local resource server: Kestrel on 127.0.0.1 only, running the given modules. Start it in-process (tests) or
/// from the executable.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    private DevServerHost(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The main listener, such as http://127.0.0.1:5123/ (with the trailing slash).</summary>
    public Uri BaseAddress { get; }

    public int Port => BaseAddress.Port;

    /// <summary>Serves <paramref name="root"/> on a loopback port (0: a free one).</summary>
    public static Task<DevServerHost> StartAsync(string root, int port = 0)
    {
        var options = new DevServerOptions { Port = port };
        options.Modules.Add(new PackageFolderModule(root));
        return StartAsync(options);
    }

    public static async Task<DevServerHost> StartAsync(DevServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.Limits.MaxConcurrentConnections = 1024;
            foreach (var module in options.Modules)
                module.ConfigureKestrel(kestrel);
        });
        foreach (var module in options.Modules)
            module.ConfigureServices(builder);
        var app = builder.Build();
        if (options.LogRequests)
        {
            app.Use(async (HttpContext context, Func<Task> next) =>
            {
                await next().ConfigureAwait(false);
                Console.WriteLine($"{context.Request.Method} {context.Request.Path} -> {context.Response.StatusCode}");
            });
        }
        foreach (var module in options.Modules)
            module.Map(app);
        await app.StartAsync().ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var first = new Uri(addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal) || a.StartsWith("https://", StringComparison.Ordinal)));
        if (!IPAddress.IsLoopback(IPAddress.Parse(first.Host)))
            throw new InvalidOperationException($"The dev server must listen on loopback only, not {first.Host}.");
        return new DevServerHost(app, new Uri($"{first.Scheme}://127.0.0.1:{first.Port}/"));
    }

    /// <summary>Starts and waits; for callers on a frame-loop thread, whose context only runs between frames.</summary>
    public static DevServerHost Start(string root, int port = 0) => Task.Run(() => StartAsync(root, port)).GetAwaiter().GetResult();

    public static DevServerHost Start(DevServerOptions options) => Task.Run(() => StartAsync(options)).GetAwaiter().GetResult();

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => Task.Run(async () => await DisposeAsync().ConfigureAwait(false)).GetAwaiter().GetResult();
}
