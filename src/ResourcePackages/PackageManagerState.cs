using System.Net;
using Engine.Core;
using ResourcePackages.Loading;

namespace ResourcePackages;

/// <summary>The package manager of one engine runtime: its packages, settings, readers and HTTP client.</summary>
internal sealed class PackageManagerState : IDisposable
{
    private readonly Dictionary<string, ResourcePackage> _packages = new(StringComparer.Ordinal);
    private HttpClient? _http;

    public PackageManagerState(EngineRuntime runtime) => Runtime = runtime;

    public EngineRuntime Runtime { get; }

    public bool Initialized { get; set; }

    public ResourcePackageSettings Settings { get; set; } = new();

    public AssetReaderRegistry Readers { get; } = new();

    public ResourcePackage? DefaultPackage { get; set; }

    public IReadOnlyDictionary<string, ResourcePackage> Packages => _packages;

    public void Add(ResourcePackage package) => _packages.Add(package.PackageName, package);

    public bool Remove(string name) => _packages.Remove(name);

    public HttpClient Http => _http ??= CreateClient();

    private HttpClient CreateClient()
    {
        var handler = Settings.HttpHandler ?? new SocketsHttpHandler
        {
            // Loopback and CDN traffic must not go through an http_proxy variable's proxy.
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            MaxConnectionsPerServer = 64,
        };
        // Time-outs are ours: an idle watchdog per read and a deadline per manifest request.
        return new HttpClient(handler, disposeHandler: Settings.HttpHandler is null) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public void Dispose()
    {
        foreach (var package in _packages.Values.ToArray())
            package.DestroyInternal(runtimeEnding: true);
        _packages.Clear();
        _http?.Dispose();
    }
}
