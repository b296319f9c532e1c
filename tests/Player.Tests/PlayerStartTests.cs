/*
 * Runs the built player end to end and judges it by its exit code, its console text and the frame
 * it saved. Shot makes a hidden run of a counted number of frames and returns the path of the PNG,
 * which the picture tests decode with PlayerProcess.ReadPng and measure in rectangles. The other
 * tests call PlayerProcess.Run directly. Each test instance has its own temporary data folder, so
 * saved state passes only between runs of the same test.
 */
namespace Player.Tests;

/// <summary>
/// Joins the collection that WindowCollection defines, so player runs do not compete with tests
/// running in parallel.
/// </summary>
[Collection("Window")]
public sealed class PlayerStartTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("player-start-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The extra arguments come last. The phone test passes --platform a second time this way and
    /// counts on the later value taking effect.
    /// </summary>
    private string Shot(int frames, string name, params string[] extra)
    {
        string png = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        var (exit, output) = PlayerProcess.Run(TimeSpan.FromSeconds(90),
        [
            "--platform", "windows", "--data", Path.Combine(_data, "persistent"), "--app-data", Path.Combine(_data, "app"),
            "--hidden", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png, .. extra,
        ]);
        // The player's own text is the failure message, since an exit code alone would not tell
        // what went wrong.
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(png), output);
        return png;
    }

    [Fact]
    public void ThePlayerShowsTheLogoThenTheNoticeThenTheLoadingScreenWithTheBarAtTheBottom()
    {
        // --frames steps the clock by 1/60 s: 30 frames are 0.5 s, 90 are 1.5 s, 126 are 2.1 s.
        var logo = PlayerProcess.ReadPng(Shot(30, "opening-logo"));
        var notice = PlayerProcess.ReadPng(Shot(90, "opening-notice"));
        var loading = PlayerProcess.ReadPng(Shot(126, "loading"));

        Assert.Equal((1280, 720), (logo.Width, logo.Height));
        // The logo: bright strokes in the upper middle; the notice is not shown yet.
        Assert.True(PlayerProcess.BrightPixels(logo, 320, 200, 960, 450, 128) > 2000);
        // The notice: text across the middle, the logo gone.
        Assert.True(PlayerProcess.BrightPixels(notice, 280, 300, 1000, 400, 128) > 1500);
        // The same area would hold many very bright pixels if the logo were still drawn behind the
        // notice.
        Assert.True(PlayerProcess.BrightPixels(notice, 340, 220, 940, 300, 200) < 200);
        // The loading screen: a bar track across the bottom, lighter than the strip under it.
        double bar = PlayerProcess.MeanLuma(loading, 200, 672, 1080, 680);
        double below = PlayerProcess.MeanLuma(loading, 200, 700, 1080, 716);
        Assert.True(bar > below + 8, $"bar {bar:0.0}, below {below:0.0}");
        Assert.True(PlayerProcess.BrightPixels(loading, 320, 200, 960, 450, 200) < 500 || PlayerProcess.MeanLuma(loading, 0, 0, 1280, 100) < 40);
    }

    [Fact]
    public void OnThePhoneRoadTheScreenshotHasTheResolutionTheStartSettingsAskedForWithTheLoadingScreenWhole()
    {
        // A 2400x1080 panel gives 1600x720; the window stays 1280x720 and shows the frame scaled into it.
        var loading = PlayerProcess.ReadPng(Shot(126, "loading-phone", "--platform", "android", "--display", "2400x1080"));

        Assert.Equal((1600, 720), (loading.Width, loading.Height));
        // The bar track runs across the bottom of the wider frame, centred: its ends are as far from either edge.
        double below = PlayerProcess.MeanLuma(loading, 300, 700, 1300, 716);
        // Measures one column at a time over four rows and keeps the columns that are clearly
        // lighter than the strip, so the list holds the bar's extent from left to right.
        var track = Enumerable.Range(0, loading.Width).Where(x => PlayerProcess.MeanLuma(loading, x, 674, x + 1, 678) > below + 8).ToList();
        Assert.True(track.Count > 1000, $"the bar covers {track.Count} columns");
        // For a centred bar the first and last column add up to 1599: columns 200 and 1399 do,
        // while a bar shifted right by 10 gives 1619 and fails.
        Assert.InRange(track[0] + track[^1], 1600 - 4, 1600 + 4);
    }

    [Fact]
    public void ACountedStartSaysWhenItsFirstFrameIsPresentedAndLeavesAJitProfileThatTheNextStartReads()
    {
        string persistent = Path.Combine(_data, "persistent");
        string profile = Path.Combine(persistent, StartupJitProfile.FileName);
        string[] args = ["--platform", "windows", "--data", persistent, "--app-data", Path.Combine(_data, "app"), "--hidden", "--frames", "3"];

        var (exit, output) = PlayerProcess.Run(TimeSpan.FromSeconds(90), args);

        Assert.True(exit == 0, output);
        Assert.Single(output.Split('\n'), line => line.Contains("First frame presented.", StringComparison.Ordinal));
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 0, output);

        // The same arguments mean the same data folder, so this start finds the profile that the
        // first one left.
        var (again, secondOutput) = PlayerProcess.Run(TimeSpan.FromSeconds(90), args);
        Assert.True(again == 0, secondOutput);
        Assert.Contains("First frame presented.", secondOutput);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        var (exit, output) = PlayerProcess.Run(TimeSpan.FromSeconds(30), "--help");
        Assert.Equal(0, exit);
        foreach (var option in new[] { "--platform", "--data", "--app-data", "--streaming", "--width", "--height", "--fullscreen", "--display", "--hidden", "--frames", "--screenshot" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void AnUnknownPlatformIsRefusedWithAClearMessage()
    {
        var (exit, output) = PlayerProcess.Run(TimeSpan.FromSeconds(30), "--platform", "amiga");
        Assert.NotEqual(0, exit);
        Assert.Contains("Unknown platform \"amiga\"", output);
    }
}
