using ResourcePackages.Security;
using ResourcePackages.Services;

namespace Client.GameStart;

/// <summary>
/// Addresses of a package's files on the resource server: the base folder, "/", then the file name. The flow
/// gives both bases the server folder of the resource version.
/// </summary>
internal sealed class RemoteServices : IRemoteServices
{
    private readonly string _defaultHostServer;
    private readonly string _fallbackHostServer;

    public RemoteServices(string defaultHostServer, string fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
    }

    public string GetRemoteMainURL(string fileName) => _defaultHostServer + "/" + EscapeFileName(fileName);

    public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + EscapeFileName(fileName);

    /// <summary>
    /// The file name as a URL path below the base folder: each segment percent-encoded, so "?", "#" or "%" in a
    /// name cannot end the path or change its meaning. A name that could climb out of the folder ("..", a rooted
    /// path, a backslash, an empty segment) is refused.
    /// </summary>
    internal static string EscapeFileName(string fileName)
    {
        string? problem = SafeNames.Problem(fileName);
        if (problem is not null)
            throw new ArgumentException($"远程文件名 \"{SafeNames.Printable(fileName)}\" 不可用: {problem}.", nameof(fileName));
        var segments = fileName.Split('/');
        for (int i = 0; i < segments.Length; i++)
            segments[i] = Uri.EscapeDataString(segments[i]);
        return string.Join('/', segments);
    }
}
