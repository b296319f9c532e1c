/*
 * Builds the canvas once, warms it up, then times each frame by itself and reads the allocation
 * counters around the whole loop. The separate times allow a median, a 95th percentile and a
 * maximum; the counters give only means per frame. A player error found after the warm-up ends the
 * run with exit code 1, before anything is measured. The screenshot comes after the counters are
 * read, so its cost is in none of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Engine.Video;

// One UI frame at 1280x720 with a 1280x720 video playing full screen under a loading-screen layout: a status
// line with colour mark-up, a version label, a progress bar and a dialog with a faded group. Measures the
// frame time and the managed bytes the main thread allocates per frame once warm.
// Run: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/UiFrameBench [frames]
int frames = args.Length > 0 ? int.Parse(args[0]) : 1200;
using var host = new DesktopHost(new DesktopHostOptions { Width = 1280, Height = 720, Hidden = true, Title = "UI frame benchmark" });

var root = new GameObject("Canvas");
var canvas = root.AddComponent<Canvas>();
canvas.ReferenceResolution = new Vector2(1280, 720);
root.AddComponent<RectTransform>();

// Anchors and pivot are all zero, so x and y offset the rect's zero corner from its parent's, and
// w and h are its size. Title starts at y 170 and is 40 high, so it ends at 210 within Dialog's
// 220.
GameObject Rect(GameObject parent, string name, float x, float y, float w, float h)
{
    var go = new GameObject(name);
    go.Transform.SetParent(parent.Transform, false);
    var rt = go.AddComponent<RectTransform>();
    rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
    rt.AnchoredPosition = new Vector2(x, y);
    rt.SizeDelta = new Vector2(w, h);
    return go;
}

var video = Rect(root, "Video", 0, 0, 1280, 720).AddComponent<Image>();
var player = video.GameObject.AddComponent<VideoPlayer>();
player.TargetImage = video;
player.Url = Path.Combine(AppContext.BaseDirectory, "Media", "clip-1280x720.mp4");

var track = Rect(root, "Bar", 140, 60, 1000, 16).AddComponent<Image>();
track.Color = new Color(0, 0, 0, 0.6f);
var fill = Rect(track.GameObject, "Fill", 0, 0, 0, 0);
fill.GetComponent<RectTransform>()!.Stretch();
fill.AddComponent<Image>().Color = new Color(0.3f, 0.8f, 1f);
var slider = track.GameObject.AddComponent<Slider>();
slider.FillRect = fill.GetComponent<RectTransform>();
slider.Value = 0.4f;

var status = Rect(root, "Status", 140, 84, 1000, 40).AddComponent<Text>();
status.FontSize = 26;
status.Value = "正在检查资源更新<color=#00000000>...</color>";
var version = Rect(root, "Version", 1080, 10, 190, 30).AddComponent<Text>();
version.FontSize = 18;
version.Value = "Appv: 3.0.1";

var dialog = Rect(root, "Dialog", 390, 260, 500, 220);
dialog.AddComponent<FadeGroup>().Alpha = 0.9f;
dialog.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f, 0.95f);
var title = Rect(dialog, "Title", 20, 170, 460, 40).AddComponent<Text>();
title.FontSize = 28;
title.Value = "发现新版本";
var body = Rect(dialog, "Body", 20, 60, 460, 100).AddComponent<Text>();
body.FontSize = 22;
body.Value = "需要下载 125.4 MB 的资源，建议在无线网络下进行。是否立即下载？";

// Warm: glyphs rasterised, decoder running, textures uploaded.
host.RunFrames(120);
if (player.Error is not null)
{
    Console.Error.WriteLine($"The video did not play: {player.Error}");
    return 1;
}

// Allocated before the counters are read, so its 8 bytes per frame are not counted. At least one
// frame is needed: the average and the indexed reads below throw on an empty array.
var times = new double[frames];
int shownBefore = player.FramesShown;
long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
// A precise total is costly to gather, so it is read once on each side of the loop, outside the
// timed frames.
long allBefore = GC.GetTotalAllocatedBytes(precise: true);
int gcBefore = GC.CollectionCount(0);
var watch = new Stopwatch();
for (int i = 0; i < frames; i++)
{
    watch.Restart();
    host.RunFrame();
    times[i] = watch.Elapsed.TotalMilliseconds;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
long allThreads = GC.GetTotalAllocatedBytes(precise: true) - allBefore;
int collections = GC.CollectionCount(0) - gcBefore;
int shown = player.FramesShown - shownBefore;
host.RunFrameAndCapture(Path.Combine(AppContext.BaseDirectory, "ui-frame-bench.png"));

// The figures below index into ascending order: with 1200 frames the median is entry 600, p95
// entry 1140 and the maximum entry 1199. Sorting in place loses the frame order.
Array.Sort(times);
// The shown count covers the measured frames, while LoopCount is printed as it stands, with no
// earlier value taken off.
Console.WriteLine($"UI frame at 1280x720 with a playing 1280x720 video, {frames} frames ({shown} video frames shown, {player.LoopCount} loops)");
Console.WriteLine($"  frame time: mean {times.Average():F3} ms, median {times[frames / 2]:F3} ms, p95 {times[(int)(frames * 0.95)]:F3} ms, max {times[^1]:F3} ms");
Console.WriteLine($"  managed allocation: {allocated / (double)frames:F1} bytes/frame on the main thread, {allThreads / (double)frames:F1} bytes/frame in all threads, {collections} gen-0 collections");
Console.WriteLine($"  device: {Engine.Graphics.GraphicsDevice.Of(host.Runtime).Description}; GL errors: {host.GlErrorCount}");
return 0;
