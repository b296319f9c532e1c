using BenchmarkDotNet.Attributes;
using Client.GameStart;
using ResourcePackages.Bundles;

namespace BundleStreamBench;

/// <summary>
/// Reads one scrambled file to its end through the descrambling stream and, in the same run, the same file
/// through a plain file stream the same way: with the 1024-byte buffer the bundle loader uses, and with large
/// reads. The file stays in the page cache, so the figures are the streams' own cost.
/// </summary>
[MemoryDiagnoser]
public class ReadBenchmarks
{
    public const int FileBytes = 64 << 20;

    private string _path = "";
    private byte[] _buffer = [];
    private byte[] _memory = [];

    [Params(1024, 1 << 20)]
    public int BufferSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), $"bundle-stream-bench-{Environment.ProcessId}.bundle");
        var bytes = new byte[FileBytes];
        new Random(1).NextBytes(bytes);
        File.WriteAllBytes(_path, bytes);
        _buffer = new byte[BufferSize];
        _memory = bytes;
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public long PlainFileStream()
    {
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Drain(stream);
    }

    [Benchmark]
    public long BundleStream()
    {
        using var stream = new Client.GameStart.BundleStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Drain(stream);
    }

    /// <summary>The descrambling alone, over the same bytes in memory, in reads of the same size.</summary>
    [Benchmark]
    public long XorInMemory()
    {
        long total = 0;
        for (int at = 0; at < _memory.Length; at += BufferSize)
        {
            var chunk = _memory.AsSpan(at, Math.Min(BufferSize, _memory.Length - at));
            BundleScrambler.Apply(chunk, Client.GameStart.BundleStream.KEY);
            total += chunk.Length;
        }
        return total;
    }

    private long Drain(Stream stream)
    {
        long total = 0;
        int read;
        while ((read = stream.Read(_buffer, 0, _buffer.Length)) > 0)
            total += read;
        return total;
    }
}
