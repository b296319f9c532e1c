namespace Quenloft.Resource;

/// <summary>A load agent of the framework's own resource loader; the package-based manager ignores it.</summary>
public interface ILoadResourceAgentHelper
{
    void Reset();
}
