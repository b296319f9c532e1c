/*
 * Plays a short clip through VideoPlayer on a headless host and checks looping, stopping,
 * switching files and the handling of files that cannot be played. Start builds an inactive object
 * with an image and a player; each test then sets Url and activates the object, which starts
 * playback. Decoding takes real time, so the tests mostly wait with RunUntilReal and a time limit
 * instead of a fixed number of frames. LogRecorder collects the log, so tests can require no error
 * or exactly one.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Engine.Video;

namespace Engine.Tests.Video;

public sealed class VideoPlayerTests
{
    private static readonly string s_clip = Path.Combine(AppContext.BaseDirectory, "Video", "Media", "clip-160x90.mp4");

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, VideoPlayer Player, Image Surface, LogRecorder Log) Start(bool loop = true)
    {
        var host = new HeadlessHost();
        var log = new LogRecorder(host.Runtime.Log);
        var go = new GameObject("Login video");
        // Inactive while it is put together, so playback cannot begin before the test has set Url
        // and its handlers.
        go.SetActive(false);
        var surface = go.AddComponent<Image>();
        var player = go.AddComponent<VideoPlayer>();
        player.TargetImage = surface;
        player.IsLooping = loop;
        return (host, player, surface, log);
    }

    [Fact]
    public void PlaysOnEnableAndRaisesTheLoopPointOnEveryWrap()
    {
        var (host, player, surface, log) = Start();
        using var _ = host;
        var raisedOnMain = new List<bool>();
        // Records the thread and the sender at the moment of the call; the assertion waits until
        // the run is over.
        player.LoopPointReached += p => raisedOnMain.Add(host.Runtime.IsMainThread && p == player);
        player.Url = s_clip;
        player.GameObject.SetActive(true);
        Assert.True(player.IsPlaying);
        Assert.True(host.RunUntilReal(() => player.FramesShown > 0, TimeSpan.FromSeconds(10)));
        Assert.Same(player.Texture, surface.Texture);
        Assert.Equal((160, 90), (player.Texture.Width, player.Texture.Height));
        // Hashes stand for pictures: the condition runs repeatedly during the wait, and a repeated
        // picture adds nothing to the set. More than ten entries prove that the texture really
        // changes.
        var pictures = new HashSet<string>();
        Assert.True(host.RunUntilReal(() =>
        {
            pictures.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(player.Texture.Pixels)));
            return raisedOnMain.Count >= 2;
        }, TimeSpan.FromSeconds(20)));
        Assert.All(raisedOnMain, Assert.True);
        // The wait ends as soon as the second event is seen, so the count must be exactly two;
        // more would mean wraps without an event.
        Assert.Equal(2, player.LoopCount);
        Assert.True(pictures.Count > 10, $"only {pictures.Count} different pictures were shown");
        Assert.True(player.IsPlaying);
        Assert.Empty(log.Errors);
        // One clip second per wrap: 60 frames of 1/60 s, plus frames spent waiting for the decoder.
        Assert.InRange(player.Time, 0, 1.0);
    }

    [Fact]
    public void WithoutLoopingTheEventComesOnceAndPlaybackStops()
    {
        var (host, player, _, _) = Start(loop: false);
        using var _ = host;
        int raised = 0;
        player.LoopPointReached += _ => raised++;
        player.Url = s_clip;
        player.GameObject.SetActive(true);
        Assert.True(host.RunUntilReal(() => !player.IsPlaying, TimeSpan.FromSeconds(20)));
        // Thirty more frames give a wrongly repeated event the chance to show up before the count
        // is checked.
        host.RunFrames(30);
        Assert.Equal(1, raised);
        Assert.InRange(player.FramesShown, 2, 30);
    }

    [Fact]
    public void SettingAnotherUrlWhilePlayingPlaysTheNewFile()
    {
        var (host, player, _, log) = Start();
        using var _ = host;
        player.Url = s_clip;
        player.GameObject.SetActive(true);
        Assert.True(host.RunUntilReal(() => player.FramesShown > 0, TimeSpan.FromSeconds(10)));
        // The random name keeps runs from colliding in the temp folder and makes the path differ
        // from the one being played.
        string copy = Path.Combine(Path.GetTempPath(), $"clip-{Guid.NewGuid():N}.mp4");
        File.Copy(s_clip, copy);
        try
        {
            player.Url = copy;
            // The counter must drop to zero at the assignment itself; otherwise the wait below
            // would be satisfied by frames of the old clip.
            Assert.Equal(0, player.FramesShown);
            Assert.True(host.RunUntilReal(() => player.FramesShown > 0, TimeSpan.FromSeconds(10)));
            Assert.Empty(log.Errors);
        }
        finally
        {
            // Playback ends before the file is deleted, since Windows can refuse to delete a file
            // that is still open.
            player.Stop();
            File.Delete(copy);
        }
    }

    [Fact]
    public void AMissingFileGivesOneErrorLineAndABlankSurface()
    {
        var (host, player, surface, log) = Start();
        using var _ = host;
        player.Url = "/nonexistent/Video/Loading/LoginShowVideo3.mp4";
        player.GameObject.SetActive(true);
        // Several frames, so that an error logged anew on each one would break the Single check
        // below.
        host.RunFrames(5);
        var line = Assert.Single(log.Errors);
        Assert.Equal("VideoPlayer on \"Login video\": cannot play \"/nonexistent/Video/Loading/LoginShowVideo3.mp4\": the file does not exist.", line);
        Assert.False(player.IsPlaying);
        // The surface gets a 1×1 texture with alpha 0, so nothing of an earlier or default picture
        // shows.
        Assert.Equal((1, 1), (surface.Texture!.Width, surface.Texture.Height));
        Assert.Equal(0, surface.Texture.GetPixel(0, 0).A);
    }

    /// <summary>
    /// Both files exist, one with text for content and one with zero bytes, so the failure comes
    /// from opening them and not from the check for a missing file.
    /// </summary>
    [Theory]
    [InlineData("not a video at all")]
    [InlineData("")]
    public void AFileThatWillNotOpenGivesOneErrorLine(string content)
    {
        var (host, player, surface, log) = Start();
        using var _ = host;
        string path = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.mp4");
        File.WriteAllText(path, content);
        try
        {
            player.Url = path;
            player.GameObject.SetActive(true);
            // The failure need not be there when the object is activated, so the test waits for
            // Error and then runs on to catch a second log line.
            Assert.True(host.RunUntilReal(() => player.Error is not null, TimeSpan.FromSeconds(10)));
            host.RunFrames(5);
            var line = Assert.Single(log.Errors);
            // The reason after the path is left open; the prefix with object name and path is what
            // must hold.
            Assert.StartsWith($"VideoPlayer on \"Login video\": cannot play \"{path}\": ", line);
            Assert.Equal(0, surface.Texture!.GetPixel(0, 0).A);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ATruncatedFastStartFilePlaysItsFirstPartAndLoops()
    {
        var (host, player, _, log) = Start();
        using var _ = host;
        string path = Path.Combine(Path.GetTempPath(), $"truncated-{Guid.NewGuid():N}.mp4");
        var bytes = File.ReadAllBytes(s_clip);
        // Keeps the first two thirds of the bytes: 900 would become 600. This works only for a
        // clip whose index stands before the media data, because cutting a file with the index at
        // the end would remove it.
        File.WriteAllBytes(path, bytes[..(bytes.Length * 2 / 3)]);
        try
        {
            int raised = 0;
            player.LoopPointReached += _ => raised++;
            player.Url = path;
            player.GameObject.SetActive(true);
            // Stops on an error too, so a failure is reported at once and not after 20 seconds.
            Assert.True(host.RunUntilReal(() => raised >= 1 || player.Error is not null, TimeSpan.FromSeconds(20)));
            Assert.Null(player.Error);
            Assert.True(player.FramesShown > 0);
            Assert.Empty(log.Errors);
        }
        finally
        {
            player.Stop();
            File.Delete(path);
        }
    }
}
