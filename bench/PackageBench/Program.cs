/*
 * Runs top to bottom: Verify10k works in this process, then Throughput runs for 2,000 files of 64
 * KiB and, unless skipped, for 4 files of 256 MiB. Throughput generates content, has
 * PackageBuilder.dll build and sign it, starts DevServer.dll on a loopback port, and fetches the
 * same files in turn through CurlOnce and DownloadOnce. The local functions share the work folder,
 * the key path, the run count and the report text. Line sends each result to the console and to
 * that text, which reaches report.md after the last measurement, so an exception on the way leaves
 * no new report.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine.App;
using Engine.Hosting;
using ResourcePackages;
using ResourcePackages.Cache;
using ResourcePackages.Manifests;
using ResourcePackages.Security;
using ResourcePackages.Services;

// On-demand timed harness: download throughput against the dev server (side by side with curl and with the disk's
// own write-plus-flush speed), manifest verification and cache checks for 10,000 files, and peak memory during a
// 1 GiB download. Each figure is printed beside its goal.
// Usage: dotnet run -c Release --project bench/PackageBench [-- --work DIR] [--skip-large] [--runs N]
string work = Path.GetFullPath(args.SkipWhile(a => a != "--work").Skip(1).FirstOrDefault() ?? Path.Combine(Path.GetTempPath(), "package-bench"));
bool skipLarge = args.Contains("--skip-large");
// A missing, unreadable, zero or negative count falls back to 3, so the medians further down have
// at least one run to work on.
int runs = int.TryParse(args.SkipWhile(a => a != "--runs").Skip(1).FirstOrDefault(), out int r) && r > 0 ? r : 3;
// The folder has to exist before the header asks for its file system and before report.md is
// written into it.
Directory.CreateDirectory(work);
// PackageBuilder.dll and DevServer.dll are started from this folder, so both must be present
// beside the bench's own assembly.
string here = AppContext.BaseDirectory;
string keyPath = Path.Combine(work, "keys", "bench.pem");
var report = new StringBuilder();
void Line(string text)
{
    Console.WriteLine(text);
    report.AppendLine(text);
}

Line($"# Package bench, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
Line($"Work folder {work} on {FileSystemOf(work)}; {runs} downloader runs per setting, flush on and off alternated, after a warm-up download of each");
Line("");
Verify10k();
Line("");
Throughput("small", 2000, 64 * 1024);
if (!skipLarge)
    Throughput("large", 4, 256 * 1024 * 1024);
File.WriteAllText(Path.Combine(work, "report.md"), report.ToString());
return 0;

void Verify10k()
{
    using var key = ManifestSigner.CreateKey();
    // The fixed seed gives the same hashes and file names in each run, so files an earlier run
    // left in cache10k can be used again.
    var random = new Random(7);
    var manifest = new PackageManifest { PackageName = "bench", PackageVersion = "1.0.0.1" };
    for (int i = 0; i < 10_000; i++)
    {
        var sha = new byte[32];
        random.NextBytes(sha);
        // Sizes cycle from 1000 to 1049 bytes; entry 57, for example, is 1007 bytes long.
        manifest.Files.Add(new ManifestFile
        {
            Name = $"bundles/b{i:D5}.bundle", FileName = $"b{i:D5}_{HexText.Hash(sha)[..12]}.bundle", Size = 1000 + i % 50,
            Crc32 = HexText.Crc((uint)random.Next()), ContentCrc32 = HexText.Crc((uint)random.Next()), Sha256 = HexText.Hash(sha),
        });
        manifest.Assets.Add(new ManifestAsset { Address = $"Assets/Bench/a{i:D5}.prefab", Bundle = $"bundles/b{i:D5}.bundle", Type = "prefab", Tags = ["Bench"] });
    }
    byte[] sealedBytes = ManifestCodec.Seal(manifest, key);
    var keys = new[] { key };
    var verify = MedianTime(7, () => ManifestCodec.Open(sealedBytes, "bench", keys, "bench", "1.0.0.1"));
    Line($"Manifest of 10,000 files and 10,000 assets ({sealedBytes.Length / 1024} KiB): signature check, parse and validation {verify:F1} ms (median of 7)");

    string root = Path.Combine(work, "cache10k");
    var cache = new PackageCache(root, "bench");
    cache.EnsureFolders();
    var opened = ManifestCodec.Open(sealedBytes, "bench", keys);
    foreach (var file in opened.Files)
    {
        string path = cache.PathOf(file);
        // Zero bytes of the right length are enough here, because the timed check compares at size
        // level; the contents do not match the random checksums in the manifest. A file that
        // already has its size is left alone.
        if (!File.Exists(path) || new FileInfo(path).Length != file.Size)
            File.WriteAllBytes(path, new byte[file.Size]);
    }
    int present = 0;
    var sizeCheck = MedianTime(7, () =>
    {
        // Reset in each pass, so the report shows the last pass's count, 10,000 when all are
        // present, and not the sum of seven passes.
        present = 0;
        foreach (var file in opened.Files)
            present += cache.IsCached(file, CacheVerifyLevel.Size) ? 1 : 0;
    });
    Line($"Cache check of 10,000 files by size: {sizeCheck:F1} ms (median of 7; goal < 200 ms; {present} present)");
}

// The label names the subfolder and also picks the goals. It has to be "small" or "large": the
// second goal branch takes the maximum of the disk speeds, which are measured for "large" alone.
void Throughput(string label, int count, int size)
{
    string content = Path.Combine(work, label, "content");
    string server = Path.Combine(work, label, "server");
    // Generated content is kept between runs and is rebuilt when the number of files differs. File
    // sizes are not compared, so a changed size needs a fresh work folder.
    if (!Directory.Exists(Path.Combine(content, "Assets")) || Directory.GetFiles(Path.Combine(content, "Assets")).Length != count)
    {
        Directory.CreateDirectory(Path.Combine(content, "Assets"));
        // A 64 KiB file is written in one piece, a 256 MiB file in 64 pieces of 4 MiB, which keeps
        // the large content out of memory.
        var buffer = new byte[Math.Min(size, 4 << 20)];
        var random = new Random(count);
        for (int i = 0; i < count; i++)
        {
            using var file = File.Create(Path.Combine(content, "Assets", $"f{i:D4}.bin"));
            for (long written = 0; written < size; written += buffer.Length)
            {
                random.NextBytes(buffer);
                file.Write(buffer, 0, (int)Math.Min(buffer.Length, size - written));
            }
        }
    }
    string description = Path.Combine(work, label, "description.json");
    File.WriteAllText(description, """{ "Packages": [ { "Name": "bench", "RawFiles": ["Assets/**"] } ] }""");
    // The build must finish before the next step, which reads the key file back to derive the
    // public key the downloads are checked with.
    Run("dotnet", Path.Combine(here, "PackageBuilder.dll"), "build", "--content", content, "--description", description, "--server-out", server,
        "--key", keyPath, "--create-dev-key");
    string publicPem = ManifestSigner.ExportPublicKeyPem(ManifestSigner.ReadPrivateKey(File.ReadAllText(keyPath)));
    int port = FreePort();
    using var devServer = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(here, "DevServer.dll"), "--root", server, "--port", port.ToString() }, RedirectStandardOutput = true, UseShellExecute = false })!;
    // Blocks until the server has printed its first line, which is taken as the sign that it is
    // ready for requests.
    devServer.StandardOutput.ReadLine();
    string folder = $"http://127.0.0.1:{port}/Developer/Windows/1.0.0.1";
    string persistent = Path.Combine(work, label, "persistent");
    try
    {
        // Read straight from the server's folder to get the file names for curl and the total
        // size; the downloader gets its own copy through the package update. The version in this
        // path must match the one in the URL and in DownloadOnce.
        var manifest = ManifestCodec.Open(File.ReadAllBytes(Path.Combine(server, "Developer/Windows/1.0.0.1/bench_1.0.0.1.manifest")), "m",
            ManifestSigner.ReadPublicKeys(publicPem));
        long total = manifest.Files.Sum(f => f.Size);
        double mib = total / (1024.0 * 1024);
        Line($"## {count} files of {size / 1024} KiB ({mib:F0} MiB), 10 parallel, 3 retries");

        // Warm-up: the server's files in the page cache, both programs' code paths (flush on and off) run once.
        foreach (bool flush in new[] { true, false })
        {
            DownloadOnce(persistent, folder, publicPem, flush);
            Clear(persistent);
        }
        // This time is dropped as well; it is curl's own warm-up.
        CurlOnce(label, folder, manifest);

        var curl = new List<double> { CurlOnce(label, folder, manifest), CurlOnce(label, folder, manifest) };
        var disk = new List<double>();
        // The disk is timed once before and once after the downloads, so a change in its speed
        // during the runs shows in the report.
        if (label == "large")
            disk.Add(DiskWriteFlush(Path.Combine(work, label, "disk.bin"), total));
        var on = new List<(double Seconds, long Peak, long Allocated)>();
        var off = new List<(double Seconds, long Peak, long Allocated)>();
        for (int i = 0; i < runs; i++)
        {
            foreach (bool flush in new[] { true, false })
            {
                // Each run starts without cached files, so that it has the whole set to fetch.
                Clear(persistent);
                GC.Collect();
                (flush ? on : off).Add(DownloadOnce(persistent, folder, publicPem, flush));
            }
        }
        Clear(persistent);
        if (label == "large")
            disk.Add(DiskWriteFlush(Path.Combine(work, label, "disk.bin"), total));

        // These turn seconds into printed rates: 2,000 small files are 125 MiB, so a run of 4 s
        // shows as 500 files/s and 31 MiB/s.
        string Runs(IEnumerable<double> seconds, Func<double, string> show) => string.Join(", ", seconds.Select(show));
        string FilesPerSecond(double seconds) => $"{count / seconds:F0}";
        string MiBPerSecond(double seconds) => $"{mib / seconds:F0}";
        double onMedian = Median(on.Select(o => o.Seconds)), offMedian = Median(off.Select(o => o.Seconds));
        double curlBest = curl.Min();
        Line($"- curl --parallel --parallel-max 10, twice: {Runs(curl, FilesPerSecond)} files/s ({Runs(curl, MiBPerSecond)} MiB/s)");
        Line($"- downloader, every check, durable (flush before rename): {Runs(on.Select(o => o.Seconds), FilesPerSecond)} files/s " +
             $"({Runs(on.Select(o => o.Seconds), MiBPerSecond)} MiB/s); median {count / onMedian:F0} files/s, {mib / onMedian:F0} MiB/s");
        Line($"- downloader, every check, no flush: {Runs(off.Select(o => o.Seconds), FilesPerSecond)} files/s " +
             $"({Runs(off.Select(o => o.Seconds), MiBPerSecond)} MiB/s); median {count / offMedian:F0} files/s, {mib / offMedian:F0} MiB/s");
        if (label == "small")
        {
            // Both sides fetch the same files, so dividing curl's seconds by the downloader's
            // gives the ratio of their rates: 3 s against 2 s is 1.50x and meets the goal.
            double ratio = curlBest / onMedian;
            Line($"- goal: durable downloader >= 1.5x curl's files per second (median over the faster curl run): {ratio:F2}x, {(ratio >= 1.5 ? "met" : "missed")}");
        }
        else
        {
            // The faster disk run sets the harder bar. With 1,024 MiB downloaded in 2 s and a disk
            // at 500 MiB/s the ratio is 512 / 500, printed as 1.02x.
            double floor = disk.Max();
            double ratio = (mib / onMedian) / floor;
            Line($"- disk's own sequential write of {mib:F0} MiB plus flush, before and after: {Runs(disk, d => $"{d:F0}")} MiB/s");
            Line($"- goal: durable downloader >= 0.9x the disk's write-plus-flush speed (median over the faster disk run): {ratio:F2}x, {(ratio >= 0.9 ? "met" : "missed")}");
            // Taken over the runs with and without flush. The limit is 150 x 1,048,576 bytes and
            // is compared in bytes, while the printed figure is rounded down, so 150 MB can appear
            // beside "missed".
            long peak = on.Concat(off).Max(o => o.Peak);
            Line($"- goal: peak working set during the {mib / 1024:F0} GiB download < 150 MB: {peak / (1024 * 1024)} MB (largest of all runs; " +
                 $"{on.Concat(off).Max(o => o.Allocated) / (1024 * 1024)} MB allocated at most), {(peak < 150L << 20 ? "met" : "missed")}");
        }
        Line("");
    }
    finally
    {
        // Disposing a Process object does not end the process, so the server is killed here even
        // when a measurement throws.
        devServer.Kill();
        devServer.WaitForExit();
        Clear(persistent);
    }
}

// Seconds for one curl run; its files are deleted at once, so their unwritten pages never reach a later flush.
double CurlOnce(string label, string folder, PackageManifest manifest)
{
    string curlOut = Path.Combine(work, label, "curl");
    Clear(curlOut);
    Directory.CreateDirectory(curlOut);
    string config = Path.Combine(work, label, "curl.txt");
    // One url and output pair for each file goes into a config file, which keeps thousands of
    // addresses off the command line.
    File.WriteAllLines(config, manifest.Files.SelectMany(f => new[] { $"url = \"{folder}/{f.FileName}\"", $"output = \"{Path.Combine(curlOut, f.FileName)}\"" }));
    var watch = Stopwatch.StartNew();
    // The proxy exception keeps a proxy set in the environment out of the loopback transfers. The
    // clock covers curl's whole process, from start to exit.
    Run("curl", "--parallel", "--parallel-max", "10", "-s", "--no-progress-meter", "-f", "--noproxy", "*", "-K", config);
    double seconds = watch.Elapsed.TotalSeconds;
    Clear(curlOut);
    return seconds;
}

// MiB/s of one sequential write of the given size in 1 MiB pieces and a flush to the disk (what dd conv=fdatasync does).
static double DiskWriteFlush(string path, long bytes)
{
    var buffer = new byte[1 << 20];
    new Random(3).NextBytes(buffer);
    var watch = Stopwatch.StartNew();
    // A buffer size of 1 turns off FileStream's own buffering, so each 1 MiB piece goes to the
    // system directly.
    using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1))
    {
        for (long written = 0; written < bytes; written += buffer.Length)
            stream.Write(buffer, 0, (int)Math.Min(buffer.Length, bytes - written));
        // Without this flush the data could still sit in the page cache, and the figure would
        // describe memory more than the disk.
        stream.Flush(flushToDisk: true);
    }
    double seconds = watch.Elapsed.TotalSeconds;
    File.Delete(path);
    return bytes / (1024.0 * 1024) / seconds;
}

static void Clear(string folder)
{
    if (Directory.Exists(folder))
        Directory.Delete(folder, true);
}

// An even count gives the mean of the middle two, so 1, 2, 4 and 8 give 3. An empty sequence
// throws.
static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

static string FileSystemOf(string path)
{
    var drive = new DriveInfo(path);
    return $"{drive.DriveFormat} at {drive.RootDirectory.FullName}";
}

(double Seconds, long PeakWorkingSet, long Allocated) DownloadOnce(string persistent, string folder, string publicPem, bool flush)
{
    // Each run gets its own host and runtime, and the package system is initialized anew inside
    // it.
    using var host = new HeadlessHost();
    host.Runtime.Log.MirrorToConsole = false;
    host.Runtime.App.PersistentDataPath = persistent;
    // Nothing here creates this folder, so no file can come from there in place of a download.
    host.Runtime.App.StreamingAssetsPath = Path.Combine(persistent, "none");
    ResourcePackageManager.Initialize(new ResourcePackageSettings { KeySource = new PemManifestKeySource(publicPem), FlushToDisk = flush });
    var package = ResourcePackageManager.CreatePackage("bench");
    var init = package.InitializeAsync(new HostPlayModeParameters { RemoteServices = new Folder(folder) });
    // The operation is driven by running the host's loop until it reports that it is done, for a
    // minute at most.
    host.RunUntilReal(() => init.IsDone, TimeSpan.FromMinutes(1));
    var update = package.UpdatePackageManifestAsync("1.0.0.1");
    host.RunUntilReal(() => update.IsDone, TimeSpan.FromMinutes(1));
    if (update.Status != OperationStatus.Succeed)
        throw new InvalidOperationException(update.Error);
    // The 10 and 3 are the parallel downloads and retries named in the section heading; the 10
    // also equals curl's --parallel-max, so change them together.
    var downloader = package.CreateResourceDownloader(10, 3, 300);
    long peak = 0;
    // Samples this process's working set every 20 ms on a timer thread; a last reading is added on
    // return. Server and builder are separate processes and do not count.
    using var sampler = new Timer(_ => peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64), null, 0, 20);
    // The counter covers all threads since the process began, so the run's share is the difference
    // of two readings. The precise form is slower and is therefore read outside the timed span.
    long allocatedBefore = GC.GetTotalAllocatedBytes(true);
    var watch = Stopwatch.StartNew();
    downloader.BeginDownload();
    host.RunUntilReal(() => downloader.IsDone, TimeSpan.FromMinutes(10));
    watch.Stop();
    if (downloader.Status != OperationStatus.Succeed)
        throw new InvalidOperationException(downloader.Error);
    return (watch.Elapsed.TotalSeconds, Math.Max(peak, Process.GetCurrentProcess().WorkingSet64), GC.GetTotalAllocatedBytes(true) - allocatedBefore);
}

static double MedianTime(int runs, Action action)
{
    var times = new List<double>();
    for (int i = 0; i < runs; i++)
    {
        var watch = Stopwatch.StartNew();
        action();
        times.Add(watch.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    // For the seven passes used here this is the fourth smallest time, so a slow first pass does
    // not shift the result much.
    return times[runs / 2];
}

static int FreePort()
{
    // Port 0 lets the system choose a free port; the listener is stopped before returning so that
    // the dev server can bind it.
    var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    int port = ((IPEndPoint)listener.LocalEndpoint).Port;
    listener.Stop();
    return port;
}

static void Run(string file, params string[] arguments)
{
    var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var argument in arguments)
        start.ArgumentList.Add(argument);
    using var process = Process.Start(start)!;
    // Standard error is drained in the background while standard output is read to its end.
    // Reading them one after the other could hang, since a child blocks once the pipe nobody reads
    // is full.
    var error = process.StandardError.ReadToEndAsync();
    process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
        Console.Error.WriteLine(error.Result);
    if (process.ExitCode != 0)
        throw new InvalidOperationException($"{file} {string.Join(' ', arguments.Take(3))} exited with {process.ExitCode}");
}

/// <summary>
/// Maps a file name to its address under one version folder. Main and fallback addresses are the
/// same, so a fallback attempt reaches the same server.
/// </summary>
internal sealed class Folder(string url) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => url + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => url + "/" + fileName;
}
