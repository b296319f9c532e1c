using ResourcePackages.Bundles;
using ResourcePackages.Services;

namespace ResourcePackages.Tests.Support;

/// <summary>Main and fallback folders, joined to the file name as the shell does.</summary>
public sealed class TestRemoteServices(string main, string? fallback = null) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => main.TrimEnd('/') + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => (fallback ?? main).TrimEnd('/') + "/" + fileName;
}

/// <summary>Answers from a fixed list of (package, file name) pairs.</summary>
public sealed class TestBuiltinQuery(IEnumerable<(string Package, string FileName)> files) : IBuiltinQueryServices
{
    private readonly HashSet<(string, string)> _files = files.ToHashSet();

    public int Queries { get; private set; }

    public bool Query(string packageName, string fileName, string fileCRC)
    {
        Queries++;
        return _files.Contains((packageName, fileName));
    }
}

/// <summary>A file stream that undoes the one-byte XOR scrambling on every block read.</summary>
public sealed class XorFileStream : FileStream
{
    private readonly byte _key;

    public XorFileStream(string path, byte key) : base(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1) => _key = key;

    public int Reads { get; private set; }

    public override int Read(byte[] array, int offset, int count)
    {
        int n = base.Read(array, offset, count);
        Reads++;
        BundleScrambler.Apply(array.AsSpan(offset, n), _key);
        return n;
    }
}

/// <summary>Loads scrambled bundles through <see cref="XorFileStream"/> with a 1024-byte read buffer.</summary>
public sealed class TestDecryption(byte key = BundleScrambler.DefaultKey) : IDecryptionServices
{
    public List<XorFileStream> Streams { get; } = new();

    public AssetBundle? LoadBundle(DecryptFileInfo fileInfo, out Stream? managedStream)
    {
        var stream = new XorFileStream(fileInfo.FileLoadPath, key);
        Streams.Add(stream);
        managedStream = stream;
        return AssetBundle.LoadFromStream(stream, fileInfo.FileLoadCRC, 1024);
    }

    public AssetBundleCreateRequest LoadBundleAsync(DecryptFileInfo fileInfo, out Stream? managedStream)
    {
        var stream = new XorFileStream(fileInfo.FileLoadPath, key);
        Streams.Add(stream);
        managedStream = stream;
        return AssetBundle.LoadFromStreamAsync(stream, fileInfo.FileLoadCRC, 1024);
    }
}
