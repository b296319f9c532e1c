namespace Quenloft.Resource;

/// <summary>Outcome of a resource load as the failure callbacks report it.</summary>
public enum LoadResourceStatus : byte
{
    Success = 0,
    NotExist = 1,
    NotReady = 2,
    DependencyError = 3,
    TypeError = 4,
    AssetError = 5,
}
