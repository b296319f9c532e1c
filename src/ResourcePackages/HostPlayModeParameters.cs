using ResourcePackages.Services;

namespace ResourcePackages;

/// <summary>Host mode: content is compared with the server's and downloaded into the cache.</summary>
public sealed class HostPlayModeParameters : InitializeParameters
{
    public override PlayMode PlayMode => PlayMode.Host;

    /// <summary>Required: the main and fallback address of every file.</summary>
    public IRemoteServices? RemoteServices { get; set; }

    /// <summary>Which files ship inside the app; without it nothing counts as built in.</summary>
    public IBuiltinQueryServices? BuiltinQueryServices { get; set; }
}
