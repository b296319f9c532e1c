using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine.Loop;
using ResourcePackages;
using ResourcePackages.Cache;
using ResourcePackages.Manifests;
using ResourcePackages.Security;
using ResourcePackages.Services;

// On-demand timed harness: download throughput against the dev server (side by side with curl), manifest
// verification and cache checks for 10,000 files, and peak memory during a 1 GiB download.
// Usage: dotnet run -c Release --project bench/PackageBench [-- --work DIR] [--skip-large]
string work = Path.GetFullPath(args.SkipWhile(a => a != "--work").Skip(1).FirstOrDefault() ?? Path.Combine(Path.GetTempPath(), "package-bench"));
bool skipLarge = args.Contains("--skip-large");
Directory.CreateDirectory(work);
string here = AppContext.BaseDirectory;
string keyPath = Path.Combine(work, "keys", "bench.pem");
var report = new StringBuilder();
void Line(string text)
{
    Console.WriteLine(text);
    report.AppendLine(text);
}

Line($"# Package bench, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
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
    var random = new Random(7);
    var manifest = new PackageManifest { PackageName = "bench", PackageVersion = "1.0.0.1" };
    for (int i = 0; i < 10_000; i++)
    {
        var sha = new byte[32];
        random.NextBytes(sha);
        manifest.Files.Add(new ManifestFile
        {
            Name = $"bundles/b{i:D5}.bundle", FileName = $"b{i:D5}_{HexText.Hash(sha)[..12]}.bundle", Size = 1000 + i % 50,
            Crc32 = HexText.Crc((uint)random.Next()), ContentCrc32 = HexText.Crc((uint)random.Next()), Sha256 = HexText.Hash(sha),
        });
        manifest.Assets.Add(new ManifestAsset { Address = $"Assets/Bench/a{i:D5}.prefab", Bundle = $"bundles/b{i:D5}.bundle", Type = "prefab", Tags = ["Bench"] });
    }
    byte[] sealedBytes = ManifestCodec.Seal(manifest, key);
    var keys = new[] { key };
    var verify = Median(7, () => ManifestCodec.Open(sealedBytes, "bench", keys, "bench", "1.0.0.1"));
    Line($"Manifest of 10,000 files and 10,000 assets ({sealedBytes.Length / 1024} KiB): signature check, parse and validation {verify:F1} ms (median of 7)");

    string root = Path.Combine(work, "cache10k");
    var cache = new PackageCache(root, "bench");
    cache.EnsureFolders();
    var opened = ManifestCodec.Open(sealedBytes, "bench", keys);
    foreach (var file in opened.Files)
    {
        string path = cache.PathOf(file);
        if (!File.Exists(path) || new FileInfo(path).Length != file.Size)
            File.WriteAllBytes(path, new byte[file.Size]);
    }
    int present = 0;
    var sizeCheck = Median(7, () =>
    {
        present = 0;
        foreach (var file in opened.Files)
            present += cache.IsCached(file, CacheVerifyLevel.Size) ? 1 : 0;
    });
    Line($"Cache check of 10,000 files by size: {sizeCheck:F1} ms (median of 7; goal < 200 ms; {present} present)");
}

void Throughput(string label, int count, int size)
{
    string content = Path.Combine(work, label, "content");
    string server = Path.Combine(work, label, "server");
    if (!Directory.Exists(Path.Combine(content, "Assets")) || Directory.GetFiles(Path.Combine(content, "Assets")).Length != count)
    {
        Directory.CreateDirectory(Path.Combine(content, "Assets"));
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
    Run("dotnet", Path.Combine(here, "PackageBuilder.dll"), "build", "--content", content, "--description", description, "--server-out", server,
        "--key", keyPath, "--create-dev-key");
    string publicPem = ManifestSigner.ExportPublicKeyPem(ManifestSigner.ReadPrivateKey(File.ReadAllText(keyPath)));
    int port = FreePort();
    using var devServer = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(here, "DevServer.dll"), "--root", server, "--port", port.ToString() }, RedirectStandardOutput = true, UseShellExecute = false })!;
    devServer.StandardOutput.ReadLine();
    string folder = $"http://127.0.0.1:{port}/Developer/Windows/1.0.0.1";
    try
    {
        var manifest = ManifestCodec.Open(File.ReadAllBytes(Path.Combine(server, "Developer/Windows/1.0.0.1/bench_1.0.0.1.manifest")), "m",
            ManifestSigner.ReadPublicKeys(publicPem));
        long total = manifest.Files.Sum(f => f.Size);
        Line($"## {count} files of {size / 1024} KiB ({total / (1024.0 * 1024):F0} MiB), 10 parallel");

        string curlOut = Path.Combine(work, label, "curl");
        if (Directory.Exists(curlOut))
            Directory.Delete(curlOut, true);
        Directory.CreateDirectory(curlOut);
        string config = Path.Combine(work, label, "curl.txt");
        File.WriteAllLines(config, manifest.Files.SelectMany(f => new[] { $"url = \"{folder}/{f.FileName}\"", $"output = \"{Path.Combine(curlOut, f.FileName)}\"" }));
        var curl = Stopwatch.StartNew();
        Run("curl", "--parallel", "--parallel-max", "10", "-s", "--no-progress-meter", "-f", "--noproxy", "*", "-K", config);
        double curlSeconds = curl.Elapsed.TotalSeconds;

        foreach (bool flush in new[] { true, false })
        {
            string persistent = Path.Combine(work, label, "persistent");
            if (Directory.Exists(persistent))
                Directory.Delete(persistent, true);
            GC.Collect();
            var (seconds, peak, allocated) = DownloadOnce(persistent, folder, publicPem, flush);
            Line($"- downloader (size, CRC-32, SHA-256 checked while streaming; temp file, {(flush ? "fsync, " : "no fsync, ")}rename): " +
                 $"{seconds:F2} s, {count / seconds:F0} files/s, {total / seconds / (1024 * 1024):F0} MiB/s; " +
                 $"peak working set {peak / (1024 * 1024)} MB, {allocated / (1024 * 1024)} MB allocated");
            if (flush)
                Line($"- curl --parallel --parallel-max 10: {curlSeconds:F2} s, {count / curlSeconds:F0} files/s, {total / curlSeconds / (1024 * 1024):F0} MiB/s");
            if (flush)
                Line($"- ratio (downloader files/s over curl files/s, all checks and fsync on): {curlSeconds / seconds:F2}");
        }
        Line("");
    }
    finally
    {
        devServer.Kill();
        devServer.WaitForExit();
    }
}

(double Seconds, long PeakWorkingSet, long Allocated) DownloadOnce(string persistent, string folder, string publicPem, bool flush)
{
    using var host = new HeadlessHost();
    host.Runtime.Log.MirrorToConsole = false;
    host.Runtime.App.PersistentDataPath = persistent;
    host.Runtime.App.StreamingAssetsPath = Path.Combine(persistent, "none");
    ResourcePackageManager.Initialize(new ResourcePackageSettings { KeySource = new PemManifestKeySource(publicPem), FlushToDisk = flush });
    var package = ResourcePackageManager.CreatePackage("bench");
    var init = package.InitializeAsync(new HostPlayModeParameters { RemoteServices = new Folder(folder) });
    host.RunUntilReal(() => init.IsDone, TimeSpan.FromMinutes(1));
    var update = package.UpdatePackageManifestAsync("1.0.0.1");
    host.RunUntilReal(() => update.IsDone, TimeSpan.FromMinutes(1));
    if (update.Status != OperationStatus.Succeed)
        throw new InvalidOperationException(update.Error);
    var downloader = package.CreateResourceDownloader(10, 3, 300);
    long peak = 0;
    using var sampler = new Timer(_ => peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64), null, 0, 20);
    long allocatedBefore = GC.GetTotalAllocatedBytes(true);
    var watch = Stopwatch.StartNew();
    downloader.BeginDownload();
    host.RunUntilReal(() => downloader.IsDone, TimeSpan.FromMinutes(10));
    watch.Stop();
    if (downloader.Status != OperationStatus.Succeed)
        throw new InvalidOperationException(downloader.Error);
    return (watch.Elapsed.TotalSeconds, Math.Max(peak, Process.GetCurrentProcess().WorkingSet64), GC.GetTotalAllocatedBytes(true) - allocatedBefore);
}

static double Median(int runs, Action action)
{
    var times = new List<double>();
    for (int i = 0; i < runs; i++)
    {
        var watch = Stopwatch.StartNew();
        action();
        times.Add(watch.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    return times[runs / 2];
}

static int FreePort()
{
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
    var error = process.StandardError.ReadToEndAsync();
    process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
        Console.Error.WriteLine(error.Result);
    if (process.ExitCode != 0)
        throw new InvalidOperationException($"{file} {string.Join(' ', arguments.Take(3))} exited with {process.ExitCode}");
}

internal sealed class Folder(string url) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => url + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => url + "/" + fileName;
}
