namespace Quenloft.Resource;

/// <summary>Engine-side helper of the framework's own resource loader; the package-based manager ignores it.</summary>
public interface IResourceHelper
{
    void Release(object objectToRelease);
}
