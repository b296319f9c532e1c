/*
 * Checks how the built-in file list decides what the main package downloads. The list is left
 * alone, altered or deleted before the engine starts, InitAssetPackages then runs to its end, and
 * the downloader made afterwards is compared with the files of the active manifest. The theory
 * only counts the files and cancels, while the last test downloads them from a loopback server and
 * loads the main object from the result.
 */
using System.Text.RegularExpressions;
using Client.GameStart;
using ResourcePackages;
using static Client.Tests.GameStart.FlowWorld;

namespace Client.Tests.GameStart;

/// <summary>The services as the package manager uses them: built-in files are not downloaded, the rest comes from the remote folder.</summary>
public sealed class GameQueryServicesTests
{
    private static string VersionFolder => Path.Combine(DemoPackages.Value.Server, "Developer", "Windows", DemoPackages.Value.Version);

    /// <summary>
    /// Gives an alteration that rewrites the list in place; it runs before the engine starts, so
    /// initialisation meets the changed text.
    /// </summary>
    private static Action<FlowWorld> BuiltinList(Func<string, string> change) => world =>
    {
        string path = Path.Combine(world.Builtin, "BuildinFileManifest.asset");
        File.WriteAllText(path, change(File.ReadAllText(path)));
    };

    /// <summary>
    /// Matches exactly eight lowercase hex digits after one space. A list written in another format
    /// would stay unchanged, and the row that expects downloads for wrong CRCs would fail.
    /// </summary>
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
        using var world = FlowWorld.Demo(openHot: true, alter: alter);
        // Static, so it is set for the whole process, and before initialisation runs.
        GameQueryServices.CompareFileCRC = compareCrc;
        var logic = world.NewLogic();
        var run = logic.InitAssetPackages(null, null, "http://127.0.0.1:9/unused");
        world.Run(() => run.IsCompleted);

        var downloader = Package(Main)!.CreateResourceDownloader(10, 0, 30);
        int files = Package(Main)!.ActiveManifest!.Files.Count;
        // With an empty manifest both expected counts would be 0 and each row would pass without
        // testing anything.
        Assert.True(files > 0);
        Assert.Equal(downloadsAll ? files : 0, downloader.TotalDownloadCount);
        downloader.CancelDownload();
    }

    [Fact]
    public void WhatIsNotBuiltInIsFetchedFromTheVersionFolderAndTheLoadedMainObjectIsDescrambled()
    {
        // Rooted at the version folder, so a request path is just "/" and the file name. Declared
        // before the world, it is disposed after it and outlives the downloads.
        using var server = new LoopbackServer(VersionFolder);
        using var world = FlowWorld.Demo(openHot: true, alter: w => File.Delete(Path.Combine(w.Builtin, "BuildinFileManifest.asset")));
        var logic = world.NewLogic();
        var run = logic.InitAssetPackages(null, null, server.BaseAddress.ToString().TrimEnd('/'));
        world.Run(() => run.IsCompleted);
        var package = Package(Main)!;
        var downloader = package.CreateResourceDownloader(10, 0, 30);
        // Null until the callback reports, so the wait below ends on failure as well as on
        // success.
        bool? succeeded = null;
        downloader.OnDownloadOver = ok => succeeded = ok;
        downloader.BeginDownload();
        world.Run(() => succeeded is not null);

        Assert.True(succeeded);
        var expected = package.ActiveManifest!.Files.Select(f => "/" + f.FileName).Order(StringComparer.Ordinal);
        // Both sides are sorted because the order of requests does not matter; a file asked for
        // twice, or one outside the manifest, still fails.
        Assert.Equal(expected, server.Requested.Select(Uri.UnescapeDataString).Order(StringComparer.Ordinal));
        var handle = package.LoadAssetAsync<Engine.Scenes.ObjectTemplate>(GameAPP.MainObjectAddress, 0);
        world.Run(() => handle.IsDone);
        Assert.Equal(OperationStatus.Succeed, handle.Status);
        Assert.NotNull(handle.GetAssetObject<Engine.Scenes.ObjectTemplate>());
    }
}
