namespace DevServer;

public sealed class DevServerOptions
{
    /// <summary>Loopback port of the main listener; 0 takes a free one.</summary>
    public int Port { get; set; }

    /// <summary>The services; <see cref="DevServerHost.StartAsync(string, int)"/> adds the package folder.</summary>
    public List<IDevServerModule> Modules { get; } = new();

    /// <summary>Writes one line per request to standard output.</summary>
    public bool LogRequests { get; set; }
}
