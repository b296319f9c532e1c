namespace Quenloft.FileSystem;

/// <summary>The framework's virtual file-system module; the package-based resource manager ignores it.</summary>
public interface IFileSystemManager
{
    int Count { get; }
}
