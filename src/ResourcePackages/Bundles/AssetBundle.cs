/*
 * Opens a bundle container and hands out its entries by name. The synchronous and asynchronous
 * loads all end in Open, which reads the stream once from start to end, hashing each byte while it
 * picks out the header and entry table, and keeps no payload in memory. ReadEntry later seeks back
 * into the same stream, so the stream must stay open until Unload. A lock guards the stream
 * position and the unloaded flag, while the entry table is fixed once built and is read without
 * it.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using ResourcePackages.Security;

namespace ResourcePackages.Bundles;

/// <summary>
/// A loaded bundle: its entry table, read once with the content CRC checked, and entries read on demand from the
/// stream (each checked against its own CRC). Reads go through <see cref="Stream.Read(byte[], int, int)"/> only,
/// so a descrambling stream sees every byte.
/// </summary>
public sealed class AssetBundle
{
    private const int DefaultReadBuffer = 64 * 1024;
    /// <summary>
    /// Held per thread: a synchronous load clears it first and sets it on a failure it catches. The
    /// asynchronous loads bypass it and report through their request's Error.
    /// </summary>
    [ThreadStatic] private static string? s_lastLoadError;
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    /// <summary>
    /// Entry offsets count from here, not from the start of the stream.
    /// </summary>
    private readonly long _payloadStart;
    private readonly Dictionary<string, Entry> _entries;
    /// <summary>
    /// Held for each seek with its reads, and by Unload, so that no reader moves the position or
    /// closes the stream under another.
    /// </summary>
    private readonly object _gate = new();

    private readonly record struct Entry(long Offset, long Length, uint Crc);

    private AssetBundle(string name, Stream stream, bool ownsStream, long payloadStart, Dictionary<string, Entry> entries)
    {
        Name = name;
        _stream = stream;
        _ownsStream = ownsStream;
        _payloadStart = payloadStart;
        _entries = entries;
    }

    public string Name { get; }

    public IReadOnlyCollection<string> EntryNames => _entries.Keys;

    public bool IsUnloaded { get; private set; }

    /// <summary>Why the last failed synchronous load on this thread gave no bundle.</summary>
    public static string? LastLoadError => s_lastLoadError;

    /// <summary>
    /// Still answers after Unload, since the table stays in memory; only ReadEntry refuses then.
    /// </summary>
    public bool Contains(string entryName) => _entries.ContainsKey(entryName);

    /// <summary>
    /// Loads a bundle from a readable, seekable stream that the caller keeps owning (and disposes after
    /// <see cref="Unload"/>). <paramref name="crc"/> 0 skips the content check. Null when the bytes are not an
    /// intact bundle; <see cref="LastLoadError"/> says why.
    /// </summary>
    public static AssetBundle? LoadFromStream(Stream stream, uint crc = 0, uint managedReadBufferSize = 0)
    {
        try
        {
            s_lastLoadError = null;
            return Open(stream, ownsStream: false, crc, (int)managedReadBufferSize, NameOf(stream));
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or NotSupportedException)
        {
            s_lastLoadError = ex.Message;
            return null;
        }
    }

    /// <summary>The same load on a worker thread; the request completes in the frame loop's update phase.</summary>
    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream, uint crc = 0, uint managedReadBufferSize = 0) =>
        new(() => Open(stream, ownsStream: false, crc, (int)managedReadBufferSize, NameOf(stream)));

    /// <summary>Opens a bundle file; the bundle owns the file handle until <see cref="Unload"/>.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0)
    {
        try
        {
            s_lastLoadError = null;
            return OpenFile(path, crc);
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            s_lastLoadError = ex.Message;
            return null;
        }
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0) => new(() => OpenFile(path, crc));

    private static AssetBundle OpenFile(string path, uint crc)
    {
        // A buffer size of 1 turns off FileStream's own buffering: Open already reads in large
        // blocks and ReadEntry reads straight into its result. FileShare.Read refuses writers
        // while the handle is open.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
        try
        {
            return Open(stream, ownsStream: true, crc, DefaultReadBuffer, Path.GetFileName(path));
        }
        catch
        {
            // No bundle exists yet to own the handle, so a failed open must close it here or the
            // file stays open.
            stream.Dispose();
            throw;
        }
    }

    private static string NameOf(Stream stream) => stream is FileStream file ? Path.GetFileName(file.Name) : "(stream)";

    /// <summary>
    /// Throws on bad input instead of returning null; the Load methods or the request turn that
    /// into an error text. It does not dispose the stream on failure, even with ownsStream set, so
    /// that is left to its caller.
    /// </summary>
    internal static AssetBundle Open(Stream stream, bool ownsStream, uint crc, int bufferSize, string name)
    {
        if (!stream.CanRead || !stream.CanSeek)
            throw new BundleFormatException(name, "the stream must be readable and seekable.");
        if (bufferSize <= 0)
            bufferSize = DefaultReadBuffer;
        stream.Seek(0, SeekOrigin.Begin);
        var hasher = new Crc32();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        byte[] head = new byte[BundleFormat.HeaderLength];
        byte[]? table = null;
        long total = 0;
        try
        {
            // One pass over the whole stream: the CRC covers every byte, and the header and table are kept as they pass.
            while (true)
            {
                // The rented array may be longer than asked for, so bufferSize sets the limit. A
                // short read is normal; only zero ends the pass.
                int read = stream.Read(buffer, 0, bufferSize);
                if (read <= 0)
                    break;
                var chunk = buffer.AsSpan(0, read);
                hasher.Append(chunk);
                CopyPrefix(chunk, total, head, 0);
                // The table can be sized once all 16 header bytes are in, which may take several
                // short reads. It must come before the copy below, as the chunk that completes the
                // header may also hold the first table bytes.
                if (table is null && total + read >= BundleFormat.HeaderLength)
                    table = NewTable(head, name);
                if (table is not null)
                    CopyPrefix(chunk, total, table, BundleFormat.HeaderLength);
                total += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (total < BundleFormat.HeaderLength || table is null)
            throw new BundleFormatException(name, $"truncated: {total} bytes is shorter than the header.");
        uint actual = hasher.GetCurrentHashAsUInt32();
        // An expected CRC of 0 means unchecked, so the length and table checks below cannot rely
        // on the content being intact.
        if (crc != 0 && actual != crc)
            throw new BundleFormatException(name, $"content CRC {actual:x8} does not match the expected {crc:x8} (damaged, truncated or wrongly descrambled).");
        long payloadStart = BundleFormat.HeaderLength + (long)table.Length;
        if (total < payloadStart)
            throw new BundleFormatException(name, "truncated inside the entry table.");
        var entries = ReadTable(table, BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(8)), total - payloadStart, name);
        return new AssetBundle(name, stream, ownsStream, payloadStart, entries);
    }

    /// <summary>
    /// Checks the header before allocating, so a damaged length field cannot ask for more than
    /// MaxTableLength (64 MiB). The flags at offset 6 are not looked at.
    /// </summary>
    private static byte[] NewTable(byte[] head, string name)
    {
        if (!head.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic))
            throw new BundleFormatException(name, "not a bundle (bad magic).");
        if (BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(4)) != BundleFormat.Version)
            throw new BundleFormatException(name, "unknown bundle format version.");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(8));
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(12));
        if (count > BundleFormat.MaxEntries || tableLength > BundleFormat.MaxTableLength)
            throw new BundleFormatException(name, "entry table too large.");
        return new byte[tableLength];
    }

    /// <summary>Copies the part of <paramref name="chunk"/> (at stream position <paramref name="at"/>) that falls into target's window.</summary>
    private static void CopyPrefix(ReadOnlySpan<byte> chunk, long at, byte[] target, long targetStart)
    {
        // Intersects two ranges of stream positions. For a 20-byte chunk at 10 and the header
        // window 0 to 16, from is 10 and to is 16: six bytes go to header index 10. For the table
        // window starting at 16, the copy skips those six bytes and fills the table from index 0.
        long from = Math.Max(at, targetStart);
        long to = Math.Min(at + chunk.Length, targetStart + target.Length);
        if (to <= from)
            return;
        chunk.Slice((int)(from - at), (int)(to - from)).CopyTo(target.AsSpan((int)(from - targetStart)));
    }

    private static Dictionary<string, Entry> ReadTable(byte[] table, uint count, long payloadLength, string name)
    {
        // The capacity is capped because count is only the header's claim, up to 1,048,576, until
        // the entries have been read.
        var entries = new Dictionary<string, Entry>((int)Math.Min(count, 4096), StringComparer.Ordinal);
        var span = table.AsSpan();
        int at = 0;
        for (uint i = 0; i < count; i++)
        {
            if (at + 2 > span.Length)
                throw new BundleFormatException(name, "entry table is cut short.");
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
            at += 2;
            // The 20 bytes are the fixed fields after the name: offset 8, length 8, CRC 4.
            if (at + nameLength + 20 > span.Length)
                throw new BundleFormatException(name, "entry table is cut short.");
            string entryName;
            try
            {
                // Strict decoding throws on invalid bytes instead of putting replacement
                // characters in the name, which could make different names equal.
                entryName = new UTF8Encoding(false, true).GetString(span.Slice(at, nameLength));
            }
            catch (DecoderFallbackException)
            {
                throw new BundleFormatException(name, $"entry {i} has a name that is not UTF-8.");
            }
            at += nameLength;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(span[at..]);
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(span[(at + 8)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 16)..]);
            at += 20;
            // Subtracting after the offset test avoids the overflow that offset + length could
            // have. With a payload of 100, offset 90 and length 20 fail because only 10 bytes
            // remain; offset 100 with length 0 passes.
            if (offset > (ulong)payloadLength || length > (ulong)payloadLength - offset)
                throw new BundleFormatException(name, $"entry \"{SafeNames.Printable(entryName)}\" lies outside the payload (truncated bundle?).");
            if (!entries.TryAdd(entryName, new Entry((long)offset, (long)length, crc)))
                throw new BundleFormatException(name, $"entry \"{SafeNames.Printable(entryName)}\" is listed twice.");
        }
        // Count and table length must agree exactly; bytes left over mean that one of them is
        // wrong.
        if (at != span.Length)
            throw new BundleFormatException(name, "entry table has trailing bytes.");
        return entries;
    }

    /// <summary>An entry's bytes, checked against its CRC. Safe to call from several threads.</summary>
    public byte[] ReadEntry(string entryName)
    {
        if (!_entries.TryGetValue(entryName, out var entry))
            throw new KeyNotFoundException($"Bundle \"{Name}\" has no entry \"{entryName}\".");
        if (entry.Length > Array.MaxLength)
            throw new BundleFormatException(Name, $"entry \"{entryName}\" is too large to read whole.");
        var data = new byte[entry.Length];
        lock (_gate)
        {
            // Tested inside the lock, so Unload cannot close the stream between this test and the
            // reads.
            ObjectDisposedException.ThrowIf(IsUnloaded, this);
            _stream.Seek(_payloadStart + entry.Offset, SeekOrigin.Begin);
            int filled = 0;
            while (filled < data.Length)
            {
                int read = _stream.Read(data, filled, data.Length - filled);
                if (read <= 0)
                    throw new BundleFormatException(Name, $"entry \"{entryName}\" is cut short (the file changed after it was loaded).");
                filled += read;
            }
        }
        // Runs outside the lock, since data belongs to this call alone. It catches changes made
        // since Open, and damage that a load with CRC 0 let through.
        if (Crc32.HashToUInt32(data) != entry.Crc)
            throw new BundleFormatException(Name, $"entry \"{entryName}\" fails its CRC check (the file changed after it was loaded).");
        return data;
    }

    /// <summary>Drops the bundle. A stream the bundle opened itself is closed; a stream handed in stays the caller's.</summary>
    public void Unload()
    {
        // Waits for a read in progress, then marks the bundle; a second call does nothing.
        lock (_gate)
        {
            if (IsUnloaded)
                return;
            IsUnloaded = true;
            if (_ownsStream)
                _stream.Dispose();
        }
    }

    public override string ToString() => $"{Name} ({_entries.Count} entries)";
}
