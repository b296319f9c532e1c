using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Client.GameStart;
using ResourcePackages;
using static Client.Tests.GameStart.FlowWorld;

namespace Client.Tests.GameStart;

/// <summary>The services as the package manager uses them: built-in files are not downloaded, the rest comes from the remote folder.</summary>
public sealed class GameQueryServicesTests
{
    private static string VersionFolder => Path.Combine(DemoPackages.Value.Server, "Developer", "Windows", DemoPackages.Value.Version);

    private static Action<FlowWorld> BuiltinList(Func<string, string> change) => world =>
    {
        string path = Path.Combine(world.Builtin, "BuildinFileManifest.asset");
        File.WriteAllText(path, change(File.ReadAllText(path)));
    };

    private static string WrongCrcs(string json) => Regex.Replace(json, "\"FileCRC32\": \"[0-9a-f]{8}\"", "\"FileCRC32\": \"00000000\"");

    public static TheoryData<string, bool, bool> Lists => new()
    {
        { "listed", false, false },
        { "listed", true, false },
        { "wrong CRCs", false, false },   // the CRC is not compared
        { "wrong CRCs", true, true },
        { "none", false, true },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void AFileTheBuiltinListNamesIsTakenFromTheAppAndNotDownloaded(string list, bool compareCrc, bool downloadsAll)
    {
        Action<FlowWorld>? alter = list switch
        {
            "wrong CRCs" => BuiltinList(WrongCrcs),
            "none" => world => File.Delete(Path.Combine(world.Builtin, "BuildinFileManifest.asset")),
            _ => null,
        };
        using var world = new FlowWorld(openHot: true, alter: alter);
        GameQueryServices.CompareFileCRC = compareCrc;
        var logic = world.NewLogic();
        var run = logic.InitAssetPackages(null, null, "http://127.0.0.1:9/unused");
        world.Run(() => run.IsCompleted);

        var downloader = Package(Main)!.CreateResourceDownloader(10, 0, 30);
        int files = Package(Main)!.ActiveManifest!.Files.Count;
        Assert.True(files > 0);
        Assert.Equal(downloadsAll ? files : 0, downloader.TotalDownloadCount);
        downloader.CancelDownload();
    }

    [Fact]
    public void WhatIsNotBuiltInIsFetchedFromTheVersionFolderAndTheLoadedMainObjectIsDescrambled()
    {
        using var server = new FolderServer(VersionFolder);
        using var world = new FlowWorld(openHot: true, alter: w => File.Delete(Path.Combine(w.Builtin, "BuildinFileManifest.asset")));
        var logic = world.NewLogic();
        var run = logic.InitAssetPackages(null, null, server.Url);
        world.Run(() => run.IsCompleted);
        var package = Package(Main)!;
        var downloader = package.CreateResourceDownloader(10, 0, 30);
        bool? succeeded = null;
        downloader.OnDownloadOver = ok => succeeded = ok;
        downloader.BeginDownload();
        world.Run(() => succeeded is not null);

        Assert.True(succeeded);
        var expected = package.ActiveManifest!.Files.Select(f => "/" + f.FileName).Order(StringComparer.Ordinal);
        Assert.Equal(expected, server.Requested.Order(StringComparer.Ordinal));
        var handle = package.LoadAssetAsync<Engine.Scenes.ObjectTemplate>(GameAPP.MainObjectAddress, 0);
        world.Run(() => handle.IsDone);
        Assert.Equal(OperationStatus.Succeed, handle.Status);
        Assert.NotNull(handle.GetAssetObject<Engine.Scenes.ObjectTemplate>());
    }

    /// <summary>A loopback HTTP server for one folder that records the paths asked for.</summary>
    private sealed class FolderServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly string _folder;
        private readonly List<string> _requested = new();

        public FolderServer(string folder)
        {
            _folder = Path.GetFullPath(folder);
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(Url + "/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        public IReadOnlyList<string> Requested
        {
            get
            {
                lock (_requested)
                    return _requested.ToArray();
            }
        }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                string path = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath);
                lock (_requested)
                    _requested.Add(path);
                string file = Path.GetFullPath(Path.Combine(_folder, path.TrimStart('/')));
                if (file.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file))
                {
                    byte[] bytes = await File.ReadAllBytesAsync(file);
                    context.Response.ContentLength64 = bytes.Length;
                    await context.Response.OutputStream.WriteAsync(bytes);
                }
                else
                {
                    context.Response.StatusCode = 404;
                }
                context.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
