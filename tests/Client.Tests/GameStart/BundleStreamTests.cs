/*
 * Checks that BundleStream, a file stream over a bundle stored XORed with a one-byte key, delivers
 * the plain bytes whichever way it is read. The constructor writes a scrambled copy of known
 * random bytes, and the theories name a read path that ReadOnce turns into one real stream call.
 * ReadAll repeats that call until the data ends, and the result is compared with the plain bytes.
 * The other tests cover offsets, the end of the file, keys, sharing, argument errors and
 * cancellation. Each test works in its own temporary folder, which Dispose deletes after the
 * test's streams are closed.
 */
using Client.GameStart;
using ResourcePackages.Bundles;

namespace Client.Tests.GameStart;

public sealed class BundleStreamTests : IDisposable
{
    /// <summary>
    /// Deliberately no multiple of the read sizes, so the last read comes up short: in chunks of
    /// 1024, 97 full reads leave 675 bytes.
    /// </summary>
    private const int Length = 100_003;
    private readonly string _folder = Directory.CreateTempSubdirectory("bundle-stream-").FullName;
    private readonly byte[] _plain = new byte[Length];
    private readonly string _path;

    /// <summary>
    /// The field initialisers have already run, so the folder exists and the array has its size.
    /// The fixed seed gives the same bytes on each run.
    /// </summary>
    public BundleStreamTests()
    {
        new Random(17).NextBytes(_plain);
        _path = Scrambled(_plain, BundleStream.KEY);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Writes the bytes XORed with the key under a fresh name and returns the path. XOR undoes
    /// itself: with key 0xA7, 0x10 is stored as 0xB7, and 0xB7 read back with the same key gives
    /// 0x10. Working on a clone keeps the plain array intact for the later comparisons.
    /// </summary>
    private string Scrambled(byte[] plain, byte key)
    {
        byte[] stored = (byte[])plain.Clone();
        for (int i = 0; i < stored.Length; i++)
            stored[i] ^= key;
        string path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".bundle");
        File.WriteAllBytes(path, stored);
        return path;
    }

    private BundleStream Open() => new(_path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>One read through each read path of the stream, into a fresh buffer; gives what it delivered.</summary>
    private static readonly string[] s_paths =
    [
        "Read(byte[])", "Read(Span)", "ReadByte", "ReadAsync(byte[])", "ReadAsync(Memory)", "ReadAsync(native Memory)",
        "BeginRead", "ReadExactly", "CopyTo", "CopyToAsync",
    ];

    public static TheoryData<string> ReadPaths => new(s_paths);

    /// <summary>
    /// Runs the single stream call that the path name selects and returns just the bytes delivered,
    /// so a short read gives a shorter array and the end of the stream an empty one. The two copy
    /// paths ignore the count and drain the stream. A name added to the path list needs a case
    /// here, or the default branch throws.
    /// </summary>
    private static byte[] ReadOnce(Stream stream, string path, int count)
    {
        var buffer = new byte[count];
        int read;
        switch (path)
        {
            case "Read(byte[])": read = stream.Read(buffer, 0, count); break;
            case "Read(Span)": read = stream.Read(buffer.AsSpan()); break;
            case "ReadByte":
                read = 0;
                // ReadByte answers -1 at the end, which stops the loop before it could be stored
                // as a byte.
                while (read < count && stream.ReadByte() is int b and >= 0)
                    buffer[read++] = (byte)b;
                break;
            case "ReadAsync(byte[])": read = stream.ReadAsync(buffer, 0, count).GetAwaiter().GetResult(); break;
            case "ReadAsync(Memory)": read = stream.ReadAsync(buffer.AsMemory()).AsTask().GetAwaiter().GetResult(); break;
            case "ReadAsync(native Memory)":
                using (var native = new UnmanagedMemory(count))
                {
                    read = stream.ReadAsync(native.Memory).AsTask().GetAwaiter().GetResult();
                    // The bytes must be copied out here, because leaving the using block frees the
                    // native memory.
                    native.Memory.Span[..read].CopyTo(buffer);
                }
                break;
            case "BeginRead": read = stream.EndRead(stream.BeginRead(buffer, 0, count, null, null)); break;
            case "ReadExactly":
                // ReadExactly throws when the stream holds fewer bytes than asked for, so the
                // count is cut to what remains: 5 bytes before the end, a request for 3000 becomes
                // 5.
                read = (int)Math.Min(count, stream.Length - stream.Position);
                stream.ReadExactly(buffer, 0, read);
                break;
            case "CopyTo":
            {
                var sink = new MemoryStream();
                stream.CopyTo(sink, 1024);
                return sink.ToArray();
            }
            case "CopyToAsync":
            {
                var sink = new MemoryStream();
                stream.CopyToAsync(sink, 1024).GetAwaiter().GetResult();
                return sink.ToArray();
            }
            default: throw new ArgumentOutOfRangeException(nameof(path));
        }
        return buffer[..read];
    }

    /// <summary>Reads to the end through one path.</summary>
    private static byte[] ReadAll(Stream stream, string path, int chunk)
    {
        var all = new MemoryStream();
        while (true)
        {
            byte[] part = ReadOnce(stream, path, chunk);
            if (part.Length == 0)
                break;
            all.Write(part);
            // A copy has already taken everything up to the end, so one call is enough.
            if (path is "CopyTo" or "CopyToAsync")
                break;
        }
        return all.ToArray();
    }

    [Theory]
    [MemberData(nameof(ReadPaths))]
    public void EveryReadPathGivesTheBundleBytesFromTheStart(string path)
    {
        using var stream = Open();
        Assert.Equal(_plain, ReadAll(stream, path, path == "ReadByte" ? 4096 : 1024));
        // The position must count file bytes on each path, ending exactly at the length.
        Assert.Equal(Length, stream.Position);
    }

    [Theory]
    [MemberData(nameof(ReadPaths))]
    public void EveryReadPathGivesTheBundleBytesOfThePositionAfterASeek(string path)
    {
        using var stream = Open();
        // The offsets jump forwards and backwards, sit on both sides of 4096, and include the
        // start and a spot 5 bytes before the end.
        foreach (long at in new long[] { 77_777, 1, 4095, 4096, 4097, Length - 5, 0, 50_000 })
        {
            // Even offsets go through Position and odd ones through a relative Seek, so both ways
            // of moving are covered. The relative distance depends on the position the previous
            // read left behind.
            if (at % 2 == 0)
                stream.Position = at;
            else
                stream.Seek(at - stream.Position, SeekOrigin.Current);
            byte[] got = ReadOnce(stream, path, 3000);
            // A copy runs to the end, so only the remaining length limits it; the other paths stop
            // at 3000 bytes. At Length - 5 both give 5.
            int expected = (int)Math.Min(path is "CopyTo" or "CopyToAsync" ? long.MaxValue : 3000, Length - at);
            Assert.Equal(_plain.AsSpan((int)at, expected).ToArray(), got);
        }
    }

    [Fact]
    public void ReadsThatMixPathsStayInStep()
    {
        using var stream = Open();
        var all = new MemoryStream();
        int turn = 0;
        // The copy paths are left out because one of them would drain the stream and end the mix
        // at once.
        var paths = s_paths.Where(p => p is not ("CopyTo" or "CopyToAsync")).ToArray();
        while (stream.Position < Length)
            all.Write(ReadOnce(stream, paths[turn++ % paths.Length], 333 + turn));
        Assert.Equal(_plain, all.ToArray());
    }

    [Fact]
    public async Task AReadAtAnOffsetFillsAndDescramblesOnlyItsOwnBytes()
    {
        using var stream = Open();
        // The 0xEE filler shows up any write or descrambling outside the requested range of 10 to
        // 29.
        var buffer = Enumerable.Repeat((byte)0xEE, 64).ToArray();
        int read = stream.Read(buffer, 10, 20);
        Assert.Equal(20, read);
        Assert.All(buffer[..10], b => Assert.Equal(0xEE, b));
        Assert.Equal(_plain[..20], buffer[10..30]);
        Assert.All(buffer[30..], b => Assert.Equal(0xEE, b));

        var span = Enumerable.Repeat((byte)0xEE, 64).ToArray();
        Assert.Equal(20, stream.Read(span.AsSpan(10, 20)));
        Assert.All(span[..10], b => Assert.Equal(0xEE, b));
        // Each read continues where the last one stopped, hence plain bytes 20 to 39 here and 40
        // to 59 for the asynchronous read.
        Assert.Equal(_plain[20..40], span[10..30]);
        Assert.All(span[30..], b => Assert.Equal(0xEE, b));

        var async = Enumerable.Repeat((byte)0xEE, 64).ToArray();
        Assert.Equal(20, await stream.ReadAsync(async, 10, 20));
        Assert.Equal(_plain[40..60], async[10..30]);
        Assert.All(async[30..], b => Assert.Equal(0xEE, b));
    }

    [Theory]
    [MemberData(nameof(ReadPaths))]
    public void AReadAtTheEndGivesNothingAndChangesNothing(string path)
    {
        using var stream = Open();
        stream.Seek(0, SeekOrigin.End);
        Assert.Empty(ReadOnce(stream, path, 100));
        var buffer = Enumerable.Repeat((byte)0xEE, 16).ToArray();
        Assert.Equal(0, stream.Read(buffer, 4, 8));
        Assert.All(buffer, b => Assert.Equal(0xEE, b));
        // The end marker must come through as -1 and not be descrambled like a data byte.
        Assert.Equal(-1, stream.ReadByte());
    }

    [Fact]
    public void TheKeyIsASettingWhoseDefaultIsThePackageBuildersKey()
    {
        Assert.Equal(BundleScrambler.DefaultKey, BundleStream.KEY);
        using (var stream = Open())
            Assert.Equal(BundleStream.KEY, stream.Key);
        string other = Scrambled(_plain, 0xA7);
        using (var stream = new BundleStream(other, FileMode.Open, FileAccess.Read, FileShare.Read, 0xA7))
        {
            Assert.Equal(0xA7, stream.Key);
            Assert.Equal(_plain, ReadAll(stream, "Read(byte[])", 1024));
        }
        // Without a key argument the default key applies, so a file scrambled with 0xA7 must not
        // come out plain.
        using (var wrong = new BundleStream(other, FileMode.Open, FileAccess.Read, FileShare.Read))
            Assert.NotEqual(_plain, ReadAll(wrong, "Read(byte[])", 1024));
    }

    [Fact]
    public void TheTwoArgumentConstructorOpensLikeTheFileStream()
    {
        using var stream = new BundleStream(_path, FileMode.Open);
        Assert.True(stream.CanRead && stream.CanSeek);
        Assert.Equal(_plain[..100], ReadOnce(stream, "Read(byte[])", 100));
        Assert.Throws<FileNotFoundException>(() => new BundleStream(Path.Combine(_folder, "none.bundle"), FileMode.Open));
    }

    [Fact]
    public void TheFileStaysReadableForOthersWhileTheStreamIsOpen()
    {
        using var stream = Open();
        Assert.False(stream.CanWrite);
        // This second open succeeds only if the first handle shares reading.
        using var reader = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        Assert.Equal(Length, reader.Length);
    }

    [Fact]
    public void BadArgumentsRaiseWhatTheFileStreamRaises()
    {
        using var stream = Open();
        Assert.Throws<ArgumentNullException>(() => stream.Read(null!, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Read(new byte[4], -1, 1));
        Assert.ThrowsAny<ArgumentException>(() => stream.Read(new byte[4], 2, 3));
        // The task is discarded, so the assertion passes only if the call itself throws, not if
        // the error merely ends up in the task.
        Assert.ThrowsAny<ArgumentException>(() => { _ = stream.ReadAsync(new byte[4], 2, 3); });
        Assert.ThrowsAny<ArgumentException>(() => { _ = stream.BeginRead(new byte[4], 2, 3, null, null); });
        stream.Dispose();
        Assert.Throws<ObjectDisposedException>(() => stream.Read(new byte[4], 0, 4));
    }

    [Fact]
    public async Task ACancelledAsynchronousReadReadsNothing()
    {
        using var stream = Open();
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the read starts, so the outcome doesn't depend on timing, and the
        // position must stay at 0.
        cancelled.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => stream.ReadAsync(new byte[16], 0, 16, cancelled.Token));
        Assert.Equal(0, stream.Position);
    }

    /// <summary>Memory that no array backs, so the stream cannot read into an array directly.</summary>
    private sealed unsafe class UnmanagedMemory : System.Buffers.MemoryManager<byte>
    {
        private readonly byte* _pointer;
        private readonly int _length;

        public UnmanagedMemory(int length)
        {
            _length = length;
            // At least one byte is allocated, so a zero length still gets a real block, while the
            // span keeps the requested length.
            _pointer = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, length));
        }

        public override Span<byte> GetSpan() => new(_pointer, _length);

        /// <summary>
        /// The garbage collector doesn't move native memory, so the handle only carries the address
        /// and Unpin has nothing to release.
        /// </summary>
        public override System.Buffers.MemoryHandle Pin(int elementIndex = 0) => new(_pointer + elementIndex);

        public override void Unpin()
        {
        }

        /// <summary>
        /// The block is freed only through disposal, so the owner needs a using, and no span or
        /// memory taken from it may be used afterwards.
        /// </summary>
        protected override void Dispose(bool disposing) => System.Runtime.InteropServices.NativeMemory.Free(_pointer);
    }
}
