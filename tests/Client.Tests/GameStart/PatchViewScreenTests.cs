/*
 * Checks what the patch screen really draws: the tests drive a PatchView in a hidden window,
 * capture frames and compare pixels with the ScreenRect of the view's own controls. Open builds
 * host and view; a test then calls the view's methods, runs frames of fixed length, captures, and
 * hands the picture to the pixel helpers. Frame counts stand for time, while video is awaited
 * through FramesShown, as its first pictures arrive at no fixed frame. Rectangles and pixels share
 * coordinates in which y grows downwards. The xunit collection keeps its test classes from running
 * in parallel with each other.
 */
using Client.GameStart;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;

namespace Client.Tests.GameStart;

/// <summary>
/// The patch screen drawn in a real window under Xvfb at a desktop and a phone-like size. Each test saves its
/// frames as PNG under TestOutput/PatchView so a person can look at them.
/// </summary>
[Collection("Window")]
public sealed class PatchViewScreenTests
{
    /// <summary>
    /// A frame lasts 15.625 ms, which TimeSpan holds exactly, so 64 frames make one second without
    /// rounding drift. The frame counts in the tests rest on this value: changing it moves the
    /// captures to other moments of the animations.
    /// </summary>
    private static readonly TimeSpan s_step = TimeSpan.FromSeconds(1.0 / 64);

    /// <summary>
    /// Returns a host that the caller must dispose, which the tests do with a using block, and a
    /// view on which Init has already run. The assembly's types are registered before the template
    /// is loaded and instantiated, since PatchView is one of them and is looked up right after.
    /// </summary>
    private static (DesktopHost Host, PatchView View) Open(int width, int height)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            Width = width,
            Height = height,
            Hidden = true,
            Title = "PatchView",
            FixedStep = s_step,
        });
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Types.Register(typeof(PatchView).Assembly);
        var template = Resources.Load<ObjectTemplate>("PatchView")!;
        var view = EngineObject.Instantiate(template).GetComponent<PatchView>()!;
        view.Init();
        return (host, view);
    }

    /// <summary>
    /// Creates the folder on the way, so that a capture can be written on a first run;
    /// CreateDirectory does nothing when the folder exists.
    /// </summary>
    private static string Output(string file)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "TestOutput", "PatchView");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, file);
    }

    /// <summary>
    /// Plain mean of the three colour channels, alpha left out, with integer division: the bar's
    /// fill colour (232, 180, 92) gives 504 / 3 = 168.
    /// </summary>
    private static int Brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    /// <summary>
    /// Cuts the edges down to whole pixels and leaves out the right and bottom ones, so X 0 to XMax
    /// 192 reads columns 0 to 191. The area is not clipped here, so it has to lie inside the frame.
    /// An area without pixels gives 0 instead of NaN.
    /// </summary>
    private static double MeanBrightness(Texture frame, Rect area)
    {
        long sum = 0, count = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                sum += Brightness(frame.GetPixel(x, y));
                count++;
            }
        }
        return count == 0 ? 0 : sum / (double)count;
    }

    /// <summary>
    /// Judges a pixel by its strongest channel and not by its mean, so coloured text counts too:
    /// (200, 20, 20) passes a threshold of 120 although its Brightness is only 80. The comparison
    /// is strict, and the edges are cut as in MeanBrightness.
    /// </summary>
    private static int BrightPixels(Texture frame, Rect area, int threshold)
    {
        int count = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                var p = frame.GetPixel(x, y);
                if (Math.Max(p.R, Math.Max(p.G, p.B)) > threshold)
                    count++;
            }
        }
        return count;
    }

    /// <summary>Pixels of the logo's warm gold (the notice's text is near white).</summary>
    private static int GoldPixels(Texture frame)
    {
        int count = 0;
        for (int y = 0; y < frame.Height; y++)
        {
            for (int x = 0; x < frame.Width; x++)
            {
                var p = frame.GetPixel(x, y);
                // The limit on blue and the gap between red and blue keep white and grey out:
                // (240, 240, 240) fails both, while (232, 180, 92) passes with a gap of 140.
                if (p.R > 200 && p.G > 160 && p.B < 170 && p.R - p.B > 60)
                    count++;
            }
        }
        return count;
    }

    /// <summary>How many pixels are lit above <paramref name="threshold"/>, and their mean position.</summary>
    private static (int Count, double X, double Y) LitCentre(Texture frame, int threshold)
    {
        // The sums run over the whole frame, so anything else that is bright on the screen pulls
        // the centre its way.
        long sumX = 0, sumY = 0;
        int count = 0;
        for (int y = 0; y < frame.Height; y++)
        {
            for (int x = 0; x < frame.Width; x++)
            {
                var p = frame.GetPixel(x, y);
                if (Math.Max(p.R, Math.Max(p.G, p.B)) > threshold)
                {
                    sumX += x;
                    sumY += y;
                    count++;
                }
            }
        }
        // With nothing lit the means would be 0 / 0, which is NaN; the zero result lets the
        // caller's check of the count fail with a readable number.
        return count == 0 ? (0, 0, 0) : (count, sumX / (double)count, sumY / (double)count);
    }

    /// <summary>
    /// Compares channel by channel, ignores alpha and includes the tolerance itself: with tolerance
    /// 3 an expected red of 232 accepts 229 to 235.
    /// </summary>
    private static void AssertNear(Color expected, (byte R, byte G, byte B, byte A) actual, int tolerance, string what)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - actual.R) <= tolerance && Math.Abs(g - actual.G) <= tolerance && Math.Abs(b - actual.B) <= tolerance,
            $"{what}: expected about ({r}, {g}, {b}), found ({actual.R}, {actual.G}, {actual.B}).");
    }

    /// <summary>
    /// Both pictures come from one opening. The first is taken about 9 frames in, the second about
    /// 74 frames in, or 1.16 s, which lies between the change to the notice at 1 s and the end of
    /// the opening at 2 s. Other frame counts must keep to those two spans.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 720)]
    public void TheOpeningShowsTheCentredLogoThenTheReadableNotice(int width, int height)
    {
        var (host, view) = Open(width, height);
        using (host)
        {
            view.OpenWindow(null);
            host.RunFrames(8);
            var logo = host.RunFrameAndCapture(Output($"opening-logo-{width}x{height}.png"));
            host.RunFrames(64);
            var notice = host.RunFrameAndCapture(Output($"opening-notice-{width}x{height}.png"));

            // The logo sits in the middle: its lit pixels centre on the middle of the window.
            var logoRect = view.logo_Group.GetComponent<RectTransform>()!.ScreenRect;
            Assert.InRange(logoRect.X + logoRect.Width / 2, width / 2f - 1, width / 2f + 1);
            // The lit pixels are measured as well as the rectangle, because a centred rectangle
            // does not prove that the picture inside it is centred. At 1280 x 720 the ranges allow
            // x from about 602 to 678 and y from 252 to 396, so the logo may sit somewhat above
            // the middle.
            var (count, centreX, centreY) = LitCentre(logo, 120);
            Assert.True(count > 4000, $"the logo left {count} lit pixels");
            Assert.InRange(centreX, width * 0.47, width * 0.53);
            Assert.InRange(centreY, height * 0.35, height * 0.55);

            // After one second the logo is gone and the notice's lines are lit in the middle band.
            var band = view.health_Text.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(BrightPixels(notice, band, 120) > 3000, "the health notice left too few pixels");
            Assert.True(GoldPixels(logo) > 4000, "the logo's gold title is missing");
            // One gold pixel left over is enough to fail. The count on the first picture proves
            // that the gold filter finds the logo, which gives this zero its meaning.
            Assert.Equal(0, GoldPixels(notice));
            Assert.Equal(0, host.GlErrorCount);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 720)]
    public void TheLoadingScreenPlaysAVideoUnderTheBarAndItsStatusLine(int width, int height)
    {
        var (host, view) = Open(width, height);
        using (host)
        {
            // Seeded before OpeLoading, because opening the loading screen picks the login video
            // at random; with a fixed seed the pick is repeatable.
            Engine.App.EngineRandom.InitState(4);
            view.OpeLoading();
            view.SetAppversion("1.0.3", 1, false);
            view.SetProgress(0.6f, view.GetTipsText("CsTip_GetManifestSuccess"), true);
            // The message argument is evaluated after RunUntil has returned, so it carries an
            // error the player met during the wait, or the fixed text when there was none.
            Assert.True(host.RunUntil(() => view.videoPlayer.FramesShown > 3, 600), view.videoPlayer.Error ?? "no video frame arrived");
            host.RunFrames(40); // past the first dot step
            var frame = host.RunFrameAndCapture(Output($"loading-{width}x{height}.png"));
            // Twelve more frames, about 0.19 s, give the playing video time to move on to another
            // picture.
            host.RunFrames(12);
            var later = host.RunFrameAndCapture();

            // The video fills the screen above the bar and moves.
            var upper = new Rect(0, 0, width, height * 0.6f);
            // Takes every fourth pixel in both directions, 320 x 108 samples at 1280 x 720, and
            // adds up the absolute brightness changes. The limit of 2000 is a mean change of only
            // about 0.06 per sample, whereas two identical pictures give 0.
            long difference = 0;
            for (int y = 0; y < (int)upper.YMax; y += 4)
                for (int x = 0; x < width; x += 4)
                    difference += Math.Abs(Brightness(frame.GetPixel(x, y)) - Brightness(later.GetPixel(x, y)));
            Assert.True(difference > 2000, $"the video area did not change ({difference})");

            // The bar spans the bottom with 120 units free at each side; its fill ends at 60 % of it.
            var bar = view.loading_Slider.GetComponent<RectTransform>()!.ScreenRect;
            // For a height of 720 the bar's lower edge must lie between 660 and 690. The side
            // checks below allow one pixel either way around 120, so they also prove that one
            // layout unit is one pixel at these sizes.
            Assert.InRange(bar.YMax, height - 60, height - 30);
            Assert.InRange(bar.X, 119, 121);
            Assert.InRange(bar.XMax, width - 121, width - 119);
            int row = (int)(bar.Y + bar.Height / 2);
            var fillColor = new Color(0xE8 / 255f, 0xB4 / 255f, 0x5C / 255f);
            int filled = 0;
            for (int x = (int)bar.X; x < (int)bar.XMax; x++)
            {
                var p = frame.GetPixel(x, row);
                // These limits are looser than AssertNear, so slightly shaded fill pixels still
                // count. At width 1280 the bar is 1040 wide and the fill must measure 624 pixels,
                // give or take 2; at 1600 the numbers are 1360 and 816.
                if (p.R > 200 && p.G > 150 && p.B < 130)
                    filled++;
            }
            Assert.InRange(filled, bar.Width * 0.6f - 2, bar.Width * 0.6f + 2);
            // Samples at 30 % of the bar, halfway along the fill and so away from both its ends.
            AssertNear(fillColor, frame.GetPixel((int)(bar.X + bar.Width * 0.3f), row), 3, "bar fill");

            // The status line is lit above the bar, centred; the version label is lit at the bottom right.
            var status = view.loading_Text.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(status.YMax <= bar.Y);
            Assert.True(BrightPixels(frame, status, 200) > 300, "the status line left too few pixels");
            var version = view.version_Text.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(version.XMax > width - 40 && version.YMax > height - 20);
            Assert.True(BrightPixels(frame, version, 120) > 60, "the version label left too few pixels");
            Assert.Equal(0, host.GlErrorCount);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 720)]
    public void AnErrorDialogSitsAboveTheDimmedLoadingScreen(int width, int height)
    {
        var (host, view) = Open(width, height);
        using (host)
        {
            Engine.App.EngineRandom.InitState(2);
            view.OpeLoading();
            view.SetProgress(0.4f, view.GetTipsText("CsTip_CheckManifest"), false);
            Assert.True(host.RunUntil(() => view.videoPlayer.FramesShown > 3, 600), view.videoPlayer.Error ?? "no video frame arrived");
            // Holds the video picture still, so that comparisons with this capture measure the
            // dialog's dim layer and not a change of video. The last check, which wants the old
            // brightness back to within 2, depends on it as well.
            view.videoPlayer.Pause();
            var before = host.RunFrameAndCapture(Output($"dialog-before-{width}x{height}.png"));

            view.ShowErrorDialog(false, "CsTip_GetManifestFail2", null, false);
            host.RunFrames(20); // the open animation takes 0.18 s
            var dialog = host.RunFrameAndCapture(Output($"dialog-error-{width}x{height}.png"));

            // The window is centred and drawn over everything: its panel colour replaces the video.
            var window = view.dialog_Go.Transform.Find("Window")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            Assert.InRange(window.X + window.Width / 2, width / 2f - 1, width / 2f + 1);
            Assert.InRange(window.Y + window.Height / 2, height / 2f - 1, height / 2f + 1);
            var panel = new Color(0x15 / 255f, 0x1C / 255f, 0x28 / 255f);
            // The sample point must show bare panel; a layout change that puts text or a button
            // there breaks this check.
            AssertNear(panel, dialog.GetPixel((int)window.X + 40, (int)(window.Y + window.Height * 0.7f)), 3, "dialog panel");

            // Outside the window the loading screen is dimmed, the bar included.
            var corner = new Rect(0, 0, width * 0.15f, height);
            // A mean of 60 before has to fall below 60 * 0.45 + 1 = 28. The added 1 keeps a nearly
            // black strip, where both means are close to 0, from failing.
            Assert.True(MeanBrightness(dialog, corner) < MeanBrightness(before, corner) * 0.45 + 1,
                $"the background is not dimmed: {MeanBrightness(dialog, corner):F1} after, {MeanBrightness(before, corner):F1} before");
            var bar = view.loading_Slider.GetComponent<RectTransform>()!.ScreenRect;
            int row = (int)(bar.Y + bar.Height / 2);
            var fillBefore = before.GetPixel((int)bar.X + 10, row);
            var fillAfter = dialog.GetPixel((int)bar.X + 10, row);
            // The bar is filled to 40 %, so 10 pixels from its left edge is still fill, with a
            // brightness near 168; dimmed, it has to drop below 84.
            Assert.True(Brightness(fillAfter) < Brightness(fillBefore) / 2, "the bar is not under the dim layer");

            // One button, centred under the text; the title and the body are lit.
            var button = view.dialogConfirm_Button.GetComponent<RectTransform>()!.ScreenRect;
            Assert.InRange(button.X + button.Width / 2, width / 2f - 1, width / 2f + 1);
            // Samples near the corner of the button, since its centre could hit a pixel of the
            // label.
            AssertNear(new Color(0xD9 / 255f, 0xA6 / 255f, 0x54 / 255f), dialog.GetPixel((int)button.X + 6, (int)button.Y + 6), 3, "confirm button");
            Assert.True(BrightPixels(dialog, view.dialog_Title.GetComponent<RectTransform>()!.ScreenRect, 150) > 200);
            Assert.True(BrightPixels(dialog, view.dialogContent_Text.GetComponent<RectTransform>()!.ScreenRect, 150) > 400);

            // A press closes it: 400 ms later the loading screen is back, undimmed.
            view.dialogConfirm_Button.OnClick.Invoke();
            // 27 frames are about 0.42 s, just past the 400 ms; 25 frames, 0.39 s, would fall
            // short.
            host.RunFrames(27);
            var after = host.RunFrameAndCapture();
            Assert.False(view.dialog_Go.ActiveSelf);
            Assert.InRange(MeanBrightness(after, corner), MeanBrightness(before, corner) - 2, MeanBrightness(before, corner) + 2);
            Assert.Equal(0, host.GlErrorCount);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 720)]
    public void TheDownloadQuestionShowsItsTwoButtonsAsACentredPair(int width, int height)
    {
        var (host, view) = Open(width, height);
        using (host)
        {
            Engine.App.EngineRandom.InitState(5);
            view.OpeLoading();
            view.SetProgress(0.7f, view.GetTipsText("CsTip_NeedUpdateRes"), false);
            Assert.True(host.RunUntil(() => view.videoPlayer.FramesShown > 3, 600), view.videoPlayer.Error ?? "no video frame arrived");
            // Both actions are null, as only layout and colours are checked here. GetTipsText
            // gives an empty text for a missing key, which would leave the body empty and fail the
            // count of its lit pixels below.
            view.ShowDialog(new ZuZEruv.UpdateDialogWindowData
            {
                title = view.GetTipsText("CsTip_UseMobileNetwork"),
                content = string.Format(view.GetTipsText("CsTip_newSizeTips"), "128.50MB"),
                confirmBtnData = new ZuZEruv.UpdateDialogBtnData { text = view.GetTipsText("CsTip_Dow"), action = null },
                cancelBtnData = new ZuZEruv.UpdateDialogBtnData { text = view.GetTipsText("CsTip_Quit"), action = null },
            }, false);
            host.RunFrames(20);
            var frame = host.RunFrameAndCapture(Output($"dialog-download-{width}x{height}.png"));

            var confirm = view.dialogConfirm_Button.GetComponent<RectTransform>()!.ScreenRect;
            var cancel = view.dialogCancel_Button.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(cancel.XMax < confirm.X, "the buttons overlap or are out of order");
            // Measures the middle between the pair's outer edges, which also holds for buttons of
            // different widths.
            Assert.InRange((cancel.X + confirm.XMax) / 2, width / 2f - 1, width / 2f + 1);
            Assert.Equal(cancel.Y, confirm.Y, 0.5f);
            AssertNear(new Color(0xD9 / 255f, 0xA6 / 255f, 0x54 / 255f), frame.GetPixel((int)confirm.X + 6, (int)confirm.Y + 6), 3, "download button");
            AssertNear(new Color(0x3E / 255f, 0x47 / 255f, 0x58 / 255f), frame.GetPixel((int)cancel.X + 6, (int)cancel.Y + 6), 3, "quit button");
            // The two-line body stays inside the window.
            var window = view.dialog_Go.Transform.Find("Window")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var body = view.dialogContent_Text.GetComponent<RectTransform>()!.ScreenRect;
            // The body has to end above the buttons, not merely above the window's lower edge.
            Assert.True(body.X > window.X && body.XMax < window.XMax && body.Y > window.Y && body.YMax < confirm.Y);
            Assert.True(BrightPixels(frame, body, 150) > 800, "the body text left too few pixels");
            Assert.Equal(0, host.GlErrorCount);
        }
    }
}
