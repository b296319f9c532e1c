/*
 * Renders one hidden 640×360 window holding text, a half-filled slider, a half-transparent group
 * and a looping video, then checks the pixels it captured. The canvas is built first, the host
 * runs until a video frame has arrived, and two captures follow with ten frames between them. The
 * first capture feeds the text, slider and fade checks; the pair together shows that the video
 * moves. Screen turns canvas rectangles, measured from the bottom, into window rectangles for
 * PixelChecks.
 */
using Engine.Hosting;
using Engine.Mathematics;
using Engine.UI;
using Engine.Video;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests under this name do not open
/// their windows at the same time.
/// </summary>
[Collection("Window")]
public sealed class CanvasRenderTests
{
    private const int Width = 640;
    private const int Height = 360;

    /// <summary>
    /// The fixed step comes from integer division: 10,000,000 ticks / 60 gives 166,666 ticks, a
    /// hair under 1/60 s.
    /// </summary>
    private static DesktopHost OpenWindow() => new(new DesktopHostOptions
    {
        Width = Width,
        Height = Height,
        Hidden = true,
        Title = "Canvas test",
        FixedStep = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60),
    });

    /// <summary>Canvas units equal pixels here; a rectangle at canvas (x, y) bottom-up is at window y = Height − y − h.</summary>
    private static Rect Screen(float x, float y, float w, float h) => new(x, Height - y - h, w, h);

    [Fact]
    public void DrawsChineseTextAHiddenRunAHalfSliderAFadedGroupAndAPlayingVideo()
    {
        using var host = OpenWindow();
        var (canvasRoot, _) = UiObjects.Canvas(Width, Height);

        var chinese = UiObjects.Text(canvasRoot, "Chinese", 10, 300, 400, 50, "中文显示测试：資源更新", 32);
        var tagged = UiObjects.Text(canvasRoot, "Tagged", 10, 240, 400, 50, "甲乙<color=#00000000>丙丁</color>戊", 32);
        var plain = UiObjects.Text(canvasRoot, "Plain", 10, 180, 400, 50, "甲乙丙丁戊", 32);
        // Without wrapping both strings stay on one line, which the column-by-column comparison
        // below depends on.
        tagged.Wrap = plain.Wrap = false;

        var track = UiObjects.Image(canvasRoot, "Track", 10, 140, 400, 20, new Color(0.2f, 0.2f, 0.2f));
        var fillArea = UiObjects.Rect(track.GameObject, "FillArea", 0, 0, 400, 20);
        var fill = UiObjects.Rect(fillArea, "Fill", 0, 0, 0, 0);
        var fillRect = fill.GetComponent<RectTransform>()!;
        // The fill spans its parent, so the slider can set its width through the right anchor
        // alone; the zero size given above does not matter.
        fillRect.Stretch();
        fill.AddComponent<Image>().Color = Color.Green;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.Value = 0.5f;

        var faded = UiObjects.Rect(canvasRoot, "Faded", 450, 240, 100, 100);
        faded.AddComponent<FadeGroup>().Alpha = 0.5f;
        UiObjects.Image(faded, "Red", 0, 0, 100, 100, Color.Red);

        var surface = UiObjects.Image(canvasRoot, "Video", 450, 20, 160, 90, Color.White);
        var player = surface.GameObject.AddComponent<VideoPlayer>();
        int loops = 0;
        player.LoopPointReached += _ => loops++;
        player.TargetImage = surface;
        player.Url = Path.Combine(AppContext.BaseDirectory, "Video", "Media", "clip-160x90.mp4");

        Assert.True(host.RunUntil(() => player.FramesShown > 0, 600), player.Error ?? "no video frame arrived");
        var first = host.RunFrameAndCapture(PixelChecks.OutputPath("canvas-widgets.png"));
        host.RunFrames(10);
        var later = host.RunFrameAndCapture(PixelChecks.OutputPath("canvas-widgets-later.png"));

        Assert.True(PixelChecks.CountBright(first, Screen(10, 300, 400, 50)) > 500, "the Chinese text left no pixels");

        // The transparent run keeps its width: the visible glyphs of both lines sit in the same columns.
        var taggedColumns = PixelChecks.BrightColumns(first, Screen(10, 240, 400, 50));
        var plainColumns = PixelChecks.BrightColumns(first, Screen(10, 180, 400, 50));
        // Characters 2 and 3 (丙丁) are the transparent ones, so the run spans pen positions 2 to 4.
        // The plain line supplies the positions because both lines must lay out alike.
        var layout = plain.LayoutNow()!;
        float hiddenStart = layout.CharPenX[2], hiddenEnd = layout.CharPenX[4];
        // The two-pixel margin leaves room for edges of the visible neighbours that reach into the
        // gap.
        Assert.DoesNotContain(taggedColumns, c => c > hiddenStart + 2 && c < hiddenEnd - 2);
        Assert.Contains(plainColumns, c => c > hiddenStart + 2 && c < hiddenEnd - 2);
        Assert.Equal(plainColumns.Where(c => c >= hiddenEnd), taggedColumns.Where(c => c >= hiddenEnd));
        Assert.Equal(plainColumns.Where(c => c < hiddenStart), taggedColumns.Where(c => c < hiddenStart));

        // Fill at half the track: 200 of 400 columns are green.
        int green = 0;
        for (int x = 10; x < 410; x++)
        {
            // Canvas height 150 is the middle of the track (140 to 160), which is window row 210.
            // The bare track is grey at about 51 per channel and fails the green test.
            var p = first.GetPixel(x, Height - 150);
            if (p.G > 200 && p.R < 60)
                green++;
        }
        Assert.InRange(green, 199, 201);

        // The centre of the faded square: full red at alpha 0.5 over black gives about 127, hence
        // the range 120 to 135.
        var redPixel = first.GetPixel(500, Height - 290);
        Assert.InRange(redPixel.R, 120, 135);
        Assert.True(redPixel.G < 5 && redPixel.B < 5);

        var videoArea = Screen(450, 20, 160, 90);
        Assert.True(PixelChecks.DistinctColors(first, videoArea) > 20, "the video area is blank");
        Assert.True(PixelChecks.Difference(first, later, videoArea) > 10_000, "the video did not change between frames");

        Assert.True(host.RunUntil(() => loops >= 1, 600), "the loop point was never reached");
        // Checked last so that it covers the frames of the whole run.
        Assert.Equal(0, host.GlErrorCount);
    }
}
