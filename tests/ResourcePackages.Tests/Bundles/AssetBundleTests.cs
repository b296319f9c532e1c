/*
 * Checks that bundles load intact from a file, a stream or the frame loop, and that a damaged one
 * gives null with a reason in AssetBundle.LastLoadError or in the request's Error. Sample builds a
 * bundle of three entries in memory, WriteFile puts it or a spoiled copy under a fresh name in the
 * test's own folder, and the test loads that path. The scrambling tests change the bytes with
 * BundleScrambler and read them back through XorFileStream.
 */
using System.IO.Hashing;
using System.Text;
using Engine.Hosting;
using ResourcePackages.Bundles;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rp-bundles", Guid.NewGuid().ToString("N"));

    public AssetBundleTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The entries cover a short text, 5000 bytes that wrap from 255 to 0, and an empty file, which
    /// must read back as empty and not as missing.
    /// </summary>
    private static byte[] Sample() => BundleWriter.ToBytes(
    [
        ("Assets/a.txt", Encoding.UTF8.GetBytes("alpha")),
        ("Assets/b.bytes", Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray()),
        ("Assets/empty.txt", []),
    ]);

    private string WriteFile(byte[] bytes)
    {
        string path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".bundle");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void EntriesReadBackWithTheContentCrcChecked()
    {
        byte[] bytes = Sample();
        // The expected CRC is taken over the whole bundle, not over single entries.
        var bundle = AssetBundle.LoadFromFile(WriteFile(bytes), Crc32.HashToUInt32(bytes));
        Assert.NotNull(bundle);
        Assert.Equal(3, bundle.EntryNames.Count);
        Assert.Equal("alpha", Encoding.UTF8.GetString(bundle.ReadEntry("Assets/a.txt")));
        Assert.Equal(5000, bundle.ReadEntry("Assets/b.bytes").Length);
        Assert.Empty(bundle.ReadEntry("Assets/empty.txt"));
        bundle.Unload();
        Assert.Throws<ObjectDisposedException>(() => bundle.ReadEntry("Assets/a.txt"));
    }

    /// <summary>
    /// 10 and 100 are the numbers of bytes kept; -1 stands for a bundle that lacks only its last
    /// byte.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(100)]
    [InlineData(-1)]
    public void ATruncatedBundleFailsWithAClearError(int keep)
    {
        byte[] bytes = Sample();
        byte[] cut = bytes[..(keep < 0 ? bytes.Length - 1 : keep)];
        Assert.Null(AssetBundle.LoadFromFile(WriteFile(cut), 0));
        Assert.Contains("truncated", AssetBundle.LastLoadError);
    }

    [Fact]
    public void AFlippedBitFailsTheContentCrc()
    {
        byte[] bytes = Sample();
        uint crc = Crc32.HashToUInt32(bytes);
        // The CRC was taken before this change. The length stays right, so the load is not stopped
        // as truncated and has to notice the bit by the checksum.
        bytes[^3] ^= 0x04;
        Assert.Null(AssetBundle.LoadFromFile(WriteFile(bytes), crc));
        Assert.Contains("content CRC", AssetBundle.LastLoadError);
    }

    [Fact]
    public void NotABundleIsRefused()
    {
        Assert.Null(AssetBundle.LoadFromFile(WriteFile(Encoding.UTF8.GetBytes("just some text, not a bundle")), 0));
        Assert.Contains("bad magic", AssetBundle.LastLoadError);
    }

    [Fact]
    public void AScrambledBundleLoadsThroughADescramblingStreamWithA1024ByteBuffer()
    {
        byte[] bytes = Sample();
        uint crc = Crc32.HashToUInt32(bytes);
        // Apply works in place, so a copy is scrambled and the plain bytes stay available. The CRC
        // is that of the plain bytes, because the load sees them after descrambling.
        byte[] scrambled = (byte[])bytes.Clone();
        BundleScrambler.Apply(scrambled, BundleScrambler.DefaultKey);
        string path = WriteFile(scrambled);
        using var stream = new XorFileStream(path, BundleScrambler.DefaultKey);
        var bundle = AssetBundle.LoadFromStream(stream, crc, 1024);
        Assert.NotNull(bundle);
        // Shows that the buffer size is respected: 5500 bytes, for example, would need at least 5
        // reads, so loading everything in one read would fail here.
        Assert.True(stream.Reads >= bytes.Length / 1024);
        Assert.Equal("alpha", Encoding.UTF8.GetString(bundle.ReadEntry("Assets/a.txt")));
        // The stream is the caller's: the bundle leaves it open.
        bundle.Unload();
        Assert.True(stream.CanRead);
    }

    [Fact]
    public void AWrongKeyFailsTheContentCrc()
    {
        byte[] bytes = Sample();
        byte[] scrambled = (byte[])bytes.Clone();
        BundleScrambler.Apply(scrambled, 0x11);
        // Scrambling with 0x11 and reading with 0x22 leaves each byte changed by 0x11 ^ 0x22 =
        // 0x33.
        using var stream = new XorFileStream(WriteFile(scrambled), 0x22);
        Assert.Null(AssetBundle.LoadFromStream(stream, Crc32.HashToUInt32(bytes), 1024));
    }

    [Fact]
    public void TheAsynchronousLoadCompletesInTheFrameLoop()
    {
        using var host = new HeadlessHost();
        byte[] bytes = Sample();
        var request = AssetBundle.LoadFromFileAsync(WriteFile(bytes), Crc32.HashToUInt32(bytes));
        // No frame has run yet, so the request must still be open; it completes only while the
        // host runs the loop.
        Assert.False(request.IsDone);
        Assert.True(host.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.NotNull(request.AssetBundle);
        Assert.Null(request.Error);
        request.AssetBundle!.Unload();

        var bad = AssetBundle.LoadFromFileAsync(WriteFile(bytes[..50]), 0);
        Assert.True(host.RunUntilReal(() => bad.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(bad.AssetBundle);
        Assert.Contains("truncated", bad.Error);
    }

    [Fact]
    public void ScramblingTwiceRestoresTheBytes()
    {
        // The cast wraps: i = 37 gives 259, stored as 3.
        byte[] bytes = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        byte[] copy = (byte[])bytes.Clone();
        BundleScrambler.Apply(copy, 0xA7);
        Assert.All(Enumerable.Range(0, bytes.Length), i => Assert.Equal((byte)(bytes[i] ^ 0xA7), copy[i]));
        // XOR with the same key undoes itself: 0x07 becomes 0xA0 with 0xA7, and 0xA0 becomes 0x07
        // again.
        BundleScrambler.Apply(copy, 0xA7);
        Assert.Equal(bytes, copy);
    }
}
