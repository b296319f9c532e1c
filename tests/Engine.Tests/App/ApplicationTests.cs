/*
 * Checks the static application, random and screen calls against a headless host that each test
 * creates first and disposes at its end. The static calls take no host argument: what a test sets
 * through host.Runtime, such as the URL opener or the platform, is what Application then works
 * with. Effects are observed through a recording opener and an event handler, so no browser or
 * window is needed.
 */
using Engine.App;
using Engine.Hosting;

namespace Engine.Tests.App;

public sealed class ApplicationTests
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = new();

        public void Open(Uri url) => Opened.Add(url);
    }

    [Theory]
    [InlineData("https://store.example.com/app?id=1", true)]
    [InlineData("http://127.0.0.1/page", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    [InlineData("-x https://a", false)]
    public void OpenUrlOpensOnlyWebAddresses(string url, bool opened)
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        // Recording the calls lets the return value and the number of opens be checked separately:
        // a refused address must return false and also leave the list empty.
        var opener = new RecordingOpener();
        host.Runtime.App.UrlOpener = opener;
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, true, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false, false)]
    [InlineData(RuntimePlatform.WindowsEditor, false, true)]
    [InlineData(RuntimePlatform.OSXEditor, false, true)]
    public void PlatformIdentityDecidesMobileAndEditor(RuntimePlatform platform, bool mobile, bool editor)
    {
        using var host = new HeadlessHost();
        host.Runtime.App.Platform = platform;
        Assert.Equal((mobile, editor), (Application.IsMobilePlatform, Application.IsEditor));
    }

    [Fact]
    public void SeededRandomRepeats()
    {
        using var host = new HeadlessHost();
        EngineRandom.InitState(42);
        var first = Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 5)).ToArray();
        // Setting the same seed again restarts the sequence; without this, the second array would
        // continue from the sixth draw.
        EngineRandom.InitState(42);
        var second = Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 5)).ToArray();
        Assert.Equal(first, second);
        // The upper bound is exclusive, so Range(0, 5) gives at most 4, yet equal bounds give the
        // bound itself, 3 below.
        Assert.All(first, v => Assert.InRange(v, 0, 4));
        Assert.Equal(3, EngineRandom.Range(3, 3));
    }

    [Fact]
    public void SetResolutionReachesTheHost()
    {
        using var host = new HeadlessHost();
        var requests = new List<(int, int, bool)>();
        // The handler has to be attached before SetResolution, or the request would go unrecorded.
        host.Runtime.Screen.ResolutionRequested += (w, h, f) => requests.Add((w, h, f));
        Screen.SetResolution(1600, 720, true);
        Assert.Equal((1600, 720, true), (Screen.Width, Screen.Height, Screen.FullScreen));
        Assert.Equal(new[] { (1600, 720, true) }, requests);
    }
}
