using System.Text;
using ResourcePackages.Loading;

namespace ResourcePackages.Handles;

/// <summary>A raw file of a package: a checked local file, read whole or opened by path.</summary>
public sealed class RawFileHandle : HandleBase<RawFileHandle>
{
    internal RawFileHandle(Provider provider) : base(provider)
    {
    }

    /// <summary>The file's full local path (cache or read-only data folder); null unless succeeded and valid.</summary>
    public string? GetRawFilePath() => IsValid && Provider.Status == OperationStatus.Succeed ? Provider.LocalPath : null;

    public byte[]? GetRawFileData() => GetRawFilePath() is { } path ? File.ReadAllBytes(path) : null;

    public string? GetRawFileText() => GetRawFilePath() is { } path ? File.ReadAllText(path, Encoding.UTF8) : null;
}
