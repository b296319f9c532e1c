using System.Buffers;
using System.Runtime.InteropServices;
using ResourcePackages.Bundles;

namespace Client.GameStart;

/// <summary>
/// A file stream over a scrambled bundle file: every stored byte is the bundle byte XOR <see cref="Key"/>, with no
/// header, so every read path gives bundle bytes at any position and after any seek. Seek, position, length and
/// close are the file stream's own; writes are not transformed.
/// </summary>
/// <remarks>
/// The file stream's own read overloads route into one another in ways that differ between them (the span read
/// and the asynchronous reads of a derived file stream call back into the array read), so every override here
/// reads through one untransformed primitive, the base array read, and descrambles exactly once.
/// </remarks>
public class BundleStream : FileStream
{
    /// <summary>The default scrambling key; the package builder scrambles with the same byte unless told otherwise.</summary>
    public const byte KEY = BundleScrambler.DefaultKey;

    private readonly SemaphoreSlim _asyncGate = new(1, 1);

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : this(path, mode, access, share, KEY)
    {
    }

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share, byte key)
        : base(path, mode, access, share)
    {
        Key = key;
    }

    public BundleStream(string path, FileMode mode)
        : this(path, mode, KEY)
    {
    }

    public BundleStream(string path, FileMode mode, byte key)
        : base(path, mode)
    {
        Key = key;
    }

    /// <summary>The byte this file was scrambled with.</summary>
    public byte Key { get; }

    public override int Read(byte[] array, int offset, int count)
    {
        int read = base.Read(array, offset, count);
        BundleScrambler.Apply(array.AsSpan(offset, read), Key);
        return read;
    }

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty)
            return Read(Array.Empty<byte>(), 0, 0);
        byte[] rented = ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            int read = Read(rented, 0, buffer.Length);
            rented.AsSpan(0, read).CopyTo(buffer);
            return read;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public override int ReadByte()
    {
        int value = base.ReadByte();
        return value < 0 ? value : value ^ Key;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        ValidateBufferArguments(buffer, offset, count);
        return ReadOnWorkerAsync(buffer, offset, count, cancellationToken);
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (MemoryMarshal.TryGetArray<byte>(buffer, out var segment))
            return await ReadOnWorkerAsync(segment.Array!, segment.Offset, segment.Count, cancellationToken).ConfigureAwait(false);
        byte[] rented = ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            int read = await ReadOnWorkerAsync(rented, 0, buffer.Length, cancellationToken).ConfigureAwait(false);
            rented.AsSpan(0, read).CopyTo(buffer.Span);
            return read;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public override IAsyncResult BeginRead(byte[] array, int offset, int numBytes, AsyncCallback? callback, object? state)
    {
        ValidateBufferArguments(array, offset, numBytes);
        return TaskToAsyncResult.Begin(ReadOnWorkerAsync(array, offset, numBytes, CancellationToken.None), callback, state);
    }

    public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

    public override void CopyTo(Stream destination, int bufferSize)
    {
        ValidateCopyToArguments(destination, bufferSize);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int read;
            while ((read = Read(buffer, 0, bufferSize)) > 0)
                destination.Write(buffer, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        ValidateCopyToArguments(destination, bufferSize);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int read;
            while ((read = await ReadOnWorkerAsync(buffer, 0, bufferSize, cancellationToken).ConfigureAwait(false)) > 0)
                await destination.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The file is opened for synchronous access, so an asynchronous read is the array read on a worker thread;
    /// the gate keeps overlapping asynchronous reads in call order, as the file stream's own would.
    /// </summary>
    private async Task<int> ReadOnWorkerAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        await _asyncGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            cancellationToken.ThrowIfCancellationRequested();
            return await Task.Run(() => Read(buffer, offset, count), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _asyncGate.Release();
        }
    }
}
