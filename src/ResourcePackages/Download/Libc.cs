using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ResourcePackages.Download;

/// <summary>
/// The few Linux C library calls the download path needs that .NET's file API does not offer: create without an
/// advisory lock, preallocate, start write-back of a range, flush data only, flush a whole file system, flush a
/// folder. Each throws an <see cref="IOException"/> naming the call, the error and the path.
/// </summary>
internal static partial class Libc
{
    // asm-generic values, shared by x86-64 and arm64.
    private const int OWrOnly = 0x1;
    private const int OCreat = 0x40;
    private const int OExcl = 0x80;
    private const int OCloexec = 0x80000;
    private const int FallocKeepSize = 0x1;
    private const uint SyncFileRangeWrite = 0x2;
    private const int EIntr = 4;
    private const int EOpNotSupp = 95;

    public static bool IsAvailable => OperatingSystem.IsLinux();

    /// <summary>Creates a new file for writing (it must not exist) with mode 0644.</summary>
    public static SafeFileHandle CreateNew(string path)
    {
        int fd;
        do
            fd = Open(path, OWrOnly | OCreat | OExcl | OCloexec, 0x1a4);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
        if (fd < 0)
            throw Failure("create", path);
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Opens a folder for <see cref="Flush"/>.</summary>
    public static SafeFileHandle OpenFolder(string path)
    {
        int fd = Open(path, OCloexec, 0);
        if (fd < 0)
            throw Failure("open", path);
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Reserves <paramref name="length"/> bytes without changing the size; false where the file system cannot.</summary>
    public static bool Preallocate(SafeFileHandle file, long length, string path)
    {
        if (Fallocate(file, FallocKeepSize, 0, length) == 0)
            return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EOpNotSupp)
            return false;
        throw Failure("preallocate", path, errno);
    }

    /// <summary>Starts writing a range back to the disk without waiting for it.</summary>
    public static void StartWriteBack(SafeFileHandle file, long offset, long count, string path)
    {
        if (SyncFileRange(file, offset, count, SyncFileRangeWrite) != 0)
            throw Failure("start the write-back of", path);
    }

    /// <summary>The file's data (and what is needed to read it back) on the disk.</summary>
    public static void FlushData(SafeFileHandle file, string path)
    {
        if (FDataSync(file) != 0)
            throw Failure("flush", path);
    }

    /// <summary>Everything written to the file system that holds <paramref name="file"/> on the disk.</summary>
    public static void FlushFileSystem(SafeFileHandle file, string path)
    {
        if (SyncFs(file) != 0)
            throw Failure("flush the file system of", path);
    }

    /// <summary>A folder's entries (renames into it) on the disk.</summary>
    public static void Flush(SafeFileHandle folder, string path)
    {
        if (FSync(folder) != 0)
            throw Failure("flush", path);
    }

    private static IOException Failure(string what, string path, int? errno = null)
    {
        int code = errno ?? Marshal.GetLastPInvokeError();
        return new IOException($"cannot {what} '{path}': {Marshal.GetPInvokeErrorMessage(code)}", code);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "fallocate", SetLastError = true)]
    private static partial int Fallocate(SafeFileHandle fd, int mode, long offset, long length);

    [LibraryImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static partial int SyncFileRange(SafeFileHandle fd, long offset, long count, uint flags);

    [LibraryImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static partial int FDataSync(SafeFileHandle fd);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(SafeFileHandle fd);

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFs(SafeFileHandle fd);
}
