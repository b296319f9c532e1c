/*
 * Builds both packages with their files marked as built-in, puts them into a streaming folder and
 * runs a copied player on it for a fixed number of frames with hot updates switched off.
 * PreparePlayer returns the folder and the package version, which the test then expects in the
 * log. Success is judged three ways: the exit code, the log lines in their order, and the final
 * screenshot, which must show the background colour and title of the placeholder prefab.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using PackageBuilder;

namespace EndToEnd.Tests;

/// <summary>
/// The player as its own process, in a hidden window under the test display, built with the offline configuration:
/// both packages come from the copies in its read-only data folder and no server is asked.
/// </summary>
[Collection("Window")]
public sealed class OfflineRoadTests : IDisposable
{
    /// <summary>
    /// The test samples this prefab's looks: changing the background colour, or the title's place
    /// or colour, means changing the pixel checks too.
    /// </summary>
    private const string MainPrefab = """
        {
          "name": "Main",
          "components": [ { "type": "Engine.UI.Canvas", "fields": { "_referenceResolution": [1280, 720], "_matchWidthOrHeight": 1, "_sortingOrder": 200 } } ],
          "children": [
            { "name": "Background", "components": [
                { "type": "Engine.UI.RectTransform", "fields": { "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0] } },
                { "type": "Engine.UI.Image", "fields": { "_color": "#16324A", "_raycastTarget": false } } ] },
            { "name": "Title", "components": [
                { "type": "Engine.UI.RectTransform", "fields": { "_sizeDelta": [1000, 90], "_anchoredPosition": [0, 40] } },
                { "type": "Engine.UI.Text", "fields": { "_text": "Main", "_fontSize": 64, "_color": "#F2EEE4", "_alignment": "MiddleCenter", "_raycastTarget": false } } ] }
          ]
        }
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("offline-road-").FullName;

    public void Dispose() => TestFiles.DeleteTree(_root);

    [Fact]
    public void ThePlayerWithTheOfflineConfigurationWalksTheRoadToTheMainObject()
    {
        string app = PreparePlayer(out string streaming, out string version);
        string shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "offline-road-main.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // A picture left by an earlier run would otherwise satisfy the existence check below.
        File.Delete(shot);

        var (exit, stdout, stderr) = RunPlayer(app, TimeSpan.FromSeconds(120),
            "--platform", "windows", "--data", Path.Combine(_root, "persistent"), "--app-data", Path.Combine(_root, "appdata"),
            "--streaming", streaming, "--hidden", "--frames", "600", "--screenshot", shot);

        Assert.True(exit == 0, stdout + stderr);
        // Carries the version of the build made for this test, so a player that read some other
        // package would fail here. The openHot line mirrors the setting written by PreparePlayer.
        string[] road =
        [
            "[Log] 资源管理器开始初始化", "[Log] 资源管理器初始化完成", "[Log] Init resource package version : " + version,
            "[Log] openHot:False", "[Log] closeHotlDll:False", "[Log] 不加载热更代码", "[Log] 热更新流程结束",
        ];
        // Carriage returns are cut because AssertInOrder compares whole lines for equality.
        var lines = stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        LogLines.AssertInOrder(lines, road, stdout);
        Assert.DoesNotContain("[Error]", stderr);
        Assert.DoesNotContain("[Exception]", stderr);
        Assert.DoesNotContain(lines, l => l.Contains("初始化失败", StringComparison.Ordinal));

        // The main object covers the screen in its own colour, with its bright title in the middle.
        Assert.True(File.Exists(shot), stdout + stderr);
        var image = Screenshots.Read(shot);
        // Checked first, because the sample areas below are fixed pixel positions for this size.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // An area near the top left, away from the title, so its mean is that of the background
        // alone.
        var (r, g, b) = Screenshots.Mean(image, 20, 20, 300, 120);
        // Each channel of #16324A may be off by 6: red 22 allows 16 to 28, green 50 allows 44 to
        // 56, blue 74 allows 68 to 80.
        Assert.InRange(r, 0x16 - 6, 0x16 + 6);
        Assert.InRange(g, 0x32 - 6, 0x32 + 6);
        Assert.InRange(b, 0x4A - 6, 0x4A + 6);
        // The background is far darker than the title's #F2EEE4, so bright pixels in the middle
        // can come only from drawn text.
        Assert.True(Screenshots.BrightPixels(image, 440, 280, 840, 360) > 300, "no title on the main object");
    }

    /// <summary>
    /// A copy of the built player whose built-in configuration turns hot updates off and that carries the packages'
    /// built-in file list and signing key; the packages built from a content folder with the placeholder main object.
    /// </summary>
    private string PreparePlayer(out string streaming, out string version)
    {
        string content = Path.Combine(_root, "content");
        TestFiles.Write(Path.Combine(content, "Assets/_Init/Res/Main.prefab"), MainPrefab);
        TestFiles.Write(Path.Combine(content, "Assets/Audio/GeneratedSoundBanks/Init.bnk"), "bank");
        streaming = Path.Combine(_root, "streaming");
        string builtinManifest = Path.Combine(_root, "BuildinFileManifest.asset");
        string publicKey = Path.Combine(_root, "keys", "public.pem");
        // Unlike a build for download, this one sets a streaming output and marks both packages
        // "All", so the player finds their files locally.
        var result = PackageBuild.Run(new BuildOptions
        {
            ContentRoot = content,
            Description = new PackageDescription
            {
                Packages =
                {
                    new PackageSpec
                    {
                        Name = "ashwickfern",
                        Bundles = { new BundleSpec { Name = "init.bundle", Include = { "Assets/_Init/**" }, Scrambled = true } },
                        BuiltinRaw = JsonSerializer.SerializeToElement("All"),
                    },
                    new PackageSpec
                    {
                        Name = "ashwickfernRaw",
                        RawFiles = { "Assets/Audio/**" },
                        BuiltinRaw = JsonSerializer.SerializeToElement("All"),
                    },
                },
            },
            ServerOut = Path.Combine(_root, "server"),
            StreamingOut = streaming,
            BuiltinManifestOut = builtinManifest,
            PrivateKeyPath = Path.Combine(_root, "keys", "signing.pem"),
            CreateKeyIfMissing = true,
            PublicKeyOut = publicKey,
        });
        version = result.PackageVersion;

        // Needs the manifest and the key written by the build above, so it cannot move ahead of
        // it.
        string app = PlayerApp.Copy(Path.Combine(_root, "app"), builtinManifest, publicKey);
        // The player takes a single --streaming folder, so the assets lying beside the tests are
        // added to the one that already holds the packages.
        TestFiles.CopyTree(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), streaming);
        PlayerApp.EditConfig(app, config => config["openHot"] = false);
        return app;
    }

    /// <summary>
    /// Returns the exit code without judging it; only a timeout throws, with whatever the player
    /// had printed as its message.
    /// </summary>
    private static (int Exit, string Stdout, string Stderr) RunPlayer(string app, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = app,
        };
        start.ArgumentList.Add(Path.Combine(app, "Player.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read at the same time and before the wait, so the player cannot block
        // on a full pipe while the test waits for its exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Child processes are killed too, since one that kept the pipes open would leave the
            // reads below without an end.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The player did not finish within {timeout}: {stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        // Result blocks until each stream has closed, so the texts are complete.
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
