using System.Net;

namespace Engine.Web;

/// <summary>The system proxy, except for loopback and mapped hosts, which a proxy could not reach as meant.</summary>
internal sealed class DirectForLocalProxy(IWebProxy inner, IReadOnlyDictionary<string, IPAddress> mappedHosts) : IWebProxy
{
    public ICredentials? Credentials
    {
        get => inner.Credentials;
        set => inner.Credentials = value;
    }

    public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? null : inner.GetProxy(destination);

    public bool IsBypassed(Uri host) => host.IsLoopback || mappedHosts.ContainsKey(host.Host) || inner.IsBypassed(host);
}
