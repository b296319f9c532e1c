namespace Quenloft.Resource;

/// <summary>Resource modes; only the resource manager's own property reads them.</summary>
public enum ResourceMode : byte
{
    Unspecified = 0,
    Package = 1,
    Updatable = 2,
    UpdatableWhilePlaying = 3,
}
