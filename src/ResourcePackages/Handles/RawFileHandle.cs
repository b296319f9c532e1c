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

    /// <summary>
    /// The file's bytes, checked against the manifest (size and CRC-32) as they are read; null unless succeeded and
    /// valid. A damaged file throws <see cref="FileCheckException"/> (a cached copy is deleted first).
    /// </summary>
    public byte[]? GetRawFileData()
    {
        if (GetRawFilePath() is null)
            return null;
        using var stream = OpenRead();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>The file as UTF-8 text, checked as <see cref="GetRawFileData"/> is.</summary>
    public string? GetRawFileText()
    {
        if (GetRawFilePath() is null)
            return null;
        using var reader = new StreamReader(OpenRead(), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Opens the file for one read from its start to its end. The read that reaches the end checks the size and
    /// CRC-32 against the signed manifest and throws <see cref="FileCheckException"/> for a damaged file, whose
    /// cached copy is deleted first so the next downloader fetches it again: a reader that copies the whole file
    /// never completes a copy of a damaged one.
    /// </summary>
    public Stream OpenRead()
    {
        string path = GetRawFilePath()
            ?? throw new InvalidOperationException($"Raw file \"{AssetInfo.Address}\" has no local file: {LastError ?? "the handle is released"}");
        return Provider.Package.OpenVerifiedRead(Provider.Info.File!, path);
    }
}
