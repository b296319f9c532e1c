using System.Net;
using System.Security.Cryptography.X509Certificates;
using Engine.Core;

namespace Engine.Web;

/// <summary>
/// Settings of one engine runtime's web requests. Server certificates are always validated: trusting a root here
/// adds a trust anchor, it never switches validation off. Requests sent after a change use the new settings.
/// </summary>
public sealed class WebRequestSettings
{
    private readonly object _gate = new();
    private readonly X509Certificate2Collection _trustedRoots = new();
    private readonly Dictionary<string, IPAddress> _hostAddresses = new(StringComparer.OrdinalIgnoreCase);
    private long _maxResponseBytes = 256L * 1024 * 1024;
    private bool _useProxy = true;

    /// <summary>The settings of the current engine runtime.</summary>
    public static WebRequestSettings Current => EngineRuntime.Current.GetService(static _ => new WebRequestSettings());

    /// <summary>Bumped on every change, so the transport knows to rebuild its client.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Server certificates must chain to one of these roots instead of the system's trusted roots once any is set.
    /// The host name is still checked against the certificate.
    /// </summary>
    public void TrustRoot(X509Certificate2 root)
    {
        ArgumentNullException.ThrowIfNull(root);
        lock (_gate)
        {
            _trustedRoots.Add(root);
            Version++;
        }
    }

    /// <summary>Connects to <paramref name="address"/> for <paramref name="host"/> instead of resolving the name (TLS still sees the name).</summary>
    public void MapHost(string host, IPAddress address)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentNullException.ThrowIfNull(address);
        lock (_gate)
        {
            _hostAddresses[host] = address;
            Version++;
        }
    }

    /// <summary>Largest body kept in memory; a bigger answer ends in a data-processing error. Default 256 MiB.</summary>
    public long MaxResponseBytes
    {
        get
        {
            lock (_gate)
                return _maxResponseBytes;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (_gate)
            {
                _maxResponseBytes = value;
                Version++;
            }
        }
    }

    /// <summary>Whether the system's proxy is used (never for loopback or mapped hosts). Default true.</summary>
    public bool UseProxy
    {
        get
        {
            lock (_gate)
                return _useProxy;
        }
        set
        {
            lock (_gate)
            {
                _useProxy = value;
                Version++;
            }
        }
    }

    internal X509Certificate2Collection TrustedRootsSnapshot()
    {
        lock (_gate)
            return new X509Certificate2Collection(_trustedRoots);
    }

    internal IReadOnlyDictionary<string, IPAddress> HostAddressesSnapshot()
    {
        lock (_gate)
            return new Dictionary<string, IPAddress>(_hostAddresses, StringComparer.OrdinalIgnoreCase);
    }
}
