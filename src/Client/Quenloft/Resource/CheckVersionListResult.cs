namespace Quenloft.Resource;

/// <summary>Answer of a version-list check.</summary>
public enum CheckVersionListResult : byte
{
    Updated = 0,
    NeedUpdate = 1,
}
