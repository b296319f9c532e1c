using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace DevServer;

/// <summary>
/// One service of the dev server (the package folder, and later status services). A module may add listeners of
/// its own (another loopback port, TLS) and maps its endpoints; use RequireHost("*:port") to tie an endpoint to
/// its listener.
/// </summary>
public interface IDevServerModule
{
    /// <summary>Adds listeners or services before the server is built. Listeners must stay on loopback.</summary>
    void ConfigureKestrel(KestrelServerOptions kestrel)
    {
    }

    void ConfigureServices(WebApplicationBuilder builder)
    {
    }

    void Map(WebApplication app);
}
