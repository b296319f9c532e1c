namespace ResourcePackages.Loading;

/// <summary>
/// What keeps a load's asset loaded: a caller's handle, or a loaded asset's hold on the assets it refers to. The
/// load counts its references and tells each one still valid when it ends.
/// </summary>
internal interface ILoadReference
{
    bool IsValid { get; }

    void OnLoadFinished();
}
