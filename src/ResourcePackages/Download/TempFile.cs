using Microsoft.Win32.SafeHandles;

namespace ResourcePackages.Download;

/// <summary>
/// A temporary file that one transfer writes by offset: created without an advisory lock (nothing else ever opens
/// it), preallocated when large, with its write-back started while the transfer runs so that the commit's flush has
/// little left to do. Linux calls where there are any; .NET's portable file calls elsewhere.
/// </summary>
internal sealed class TempFile : IDisposable
{
    /// <summary>Files from this size on are preallocated, so a full disk shows at once and the blocks lie together.</summary>
    public const long PreallocateFrom = 1 << 20;

    /// <summary>Write-back is started every so many bytes written.</summary>
    public const long WriteBackStep = 8 << 20;

    private readonly SafeFileHandle _handle;
    private readonly bool _startWriteBack;
    private long _writeBackFrom;

    private TempFile(string path, SafeFileHandle handle, bool startWriteBack)
    {
        Path = path;
        _handle = handle;
        _startWriteBack = startWriteBack;
    }

    public string Path { get; }

    public long Written { get; private set; }

    internal SafeFileHandle Handle => _handle;

    /// <summary>Creates the file (it must not exist) for <paramref name="size"/> bytes.</summary>
    public static TempFile Create(string path, long size, bool durable)
    {
        if (!Libc.IsAvailable)
            return new TempFile(path, File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None,
                size >= PreallocateFrom ? size : 0), startWriteBack: false);
        var handle = Libc.CreateNew(path);
        try
        {
            if (size >= PreallocateFrom)
                Libc.Preallocate(handle, size, path);
        }
        catch
        {
            handle.Dispose();
            TransferWorker.TryDelete(path);
            throw;
        }
        return new TempFile(path, handle, startWriteBack: durable && size > WriteBackStep);
    }

    /// <summary>Appends <paramref name="data"/>.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        RandomAccess.Write(_handle, data, Written);
        Written += data.Length;
        if (_startWriteBack && Written - _writeBackFrom >= WriteBackStep)
        {
            Libc.StartWriteBack(_handle, _writeBackFrom, Written - _writeBackFrom, Path);
            _writeBackFrom = Written;
        }
    }

    /// <summary>All is written: where write-back runs during the transfer, the last part's starts too, so the commit's flush has little left.</summary>
    public void Finish()
    {
        if (_startWriteBack && Written > _writeBackFrom)
        {
            Libc.StartWriteBack(_handle, _writeBackFrom, Written - _writeBackFrom, Path);
            _writeBackFrom = Written;
        }
    }

    /// <summary>This file's data on the disk.</summary>
    public void FlushData()
    {
        if (Libc.IsAvailable)
            Libc.FlushData(_handle, Path);
        else
            RandomAccess.FlushToDisk(_handle);
    }

    public void Dispose() => _handle.Dispose();
}
