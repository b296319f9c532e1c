using System.IO.Hashing;
using ResourcePackages.Manifests;

namespace ResourcePackages.Cache;

/// <summary>
/// Reads a package file from its start to its end while checking it: the read that reaches the end compares the
/// byte count and the CRC-32 with the manifest entry, and a file that is longer than its entry fails as soon as
/// the extra byte arrives. A failure throws what <c>fail</c> makes of the problem, on that read and every later one,
/// so a reader that copies the whole file never finishes a copy of a damaged one. Not seekable.
/// </summary>
internal sealed class VerifiedReadStream : Stream
{
    private readonly FileStream _file;
    private readonly ManifestFile _entry;
    private readonly Func<string, Exception> _fail;
    private readonly Crc32 _crc = new();
    private long _read;
    private bool _checked;
    private Exception? _failure;

    public VerifiedReadStream(string path, ManifestFile entry, Func<string, Exception> fail)
    {
        _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        _entry = entry;
        _fail = fail;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => _file.Length;

    public override long Position
    {
        get => _read;
        set => throw new NotSupportedException("A checked read goes from the start to the end.");
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        if (_failure is not null)
            throw _failure;
        int read = _file.Read(buffer);
        if (read > 0)
        {
            _read += read;
            if (_read > _entry.Size)
                throw Fail($"it is longer than the manifest's {_entry.Size} bytes");
            _crc.Append(buffer[..read]);
        }
        else if (buffer.Length > 0 && !_checked)
        {
            _checked = true;
            if (_read != _entry.Size)
                throw Fail($"its size is {_read}, the manifest says {_entry.Size}");
            if (HexText.Crc(_crc.GetCurrentHashAsUInt32()) != _entry.Crc32)
                throw Fail("its CRC-32 does not match the manifest");
        }
        return read;
    }

    private Exception Fail(string problem) => _failure = _fail(problem);

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException("A checked read goes from the start to the end.");

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _file.Dispose();
        base.Dispose(disposing);
    }
}
