namespace ResourcePackages;

/// <summary>Offline mode: the package is what ships in the read-only data folder; no server is asked.</summary>
public sealed class OfflinePlayModeParameters : InitializeParameters
{
    public override PlayMode PlayMode => PlayMode.Offline;
}
