using System.Diagnostics;
using System.Numerics;
using Engine.App;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using PointerInput = Engine.Input.Input;

namespace Engine.Tests.Loop;

/// <summary>
/// A resolution the game asks for that the window does not have (a full-screen request: on the test display a
/// hidden window keeps its own size, a shown one becomes the display's): the frame renders at the asked size and is
/// scaled into the window with bars, and the screen size, screenshots, the camera and the pointer all speak the
/// rendered size.
/// </summary>
[Collection("Window")]
public sealed class DesktopHostFrameTests
{
    private const int RenderWidth = 320, RenderHeight = 240;

    private static readonly Color s_blue = new(0f, 0f, 0.6f);

    private static DesktopHost Open(string title, bool hidden = true) => new(new DesktopHostOptions
    {
        Width = 640,
        Height = 360,
        Hidden = hidden,
        Title = title,
        FixedStep = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60),
    });

    /// <summary>A camera clearing to blue, and a canvas of the rendered size with red, green and white marks.</summary>
    private static (Image Red, Image Green, Image Middle) Scene()
    {
        var camera = PipelineScene.Camera();
        camera.BackgroundColor = s_blue;
        var (root, _) = UiObjects.Canvas(RenderWidth, RenderHeight);
        var red = UiObjects.Image(root, "BottomLeft", 0, 0, 40, 40, Color.Red);
        var green = UiObjects.Image(root, "TopRight", RenderWidth - 40, RenderHeight - 40, 40, 40, Color.Green);
        var middle = UiObjects.Image(root, "Middle", 120, 90, 80, 60, Color.White);
        return (red, green, middle);
    }

    /// <summary>Asks for the rendered size in full screen and lets the window settle (it changes between frames).</summary>
    private static Letterbox RequestFullScreen(DesktopHost host)
    {
        Screen.SetResolution(RenderWidth, RenderHeight, true);
        host.RunFrames(10);
        var box = host.Frame;
        Assert.False(box.IsDirect, $"the window became {box.WindowWidth}x{box.WindowHeight}, the rendered size");
        return box;
    }

    [Fact]
    public void AResolutionTheWindowDoesNotHaveRendersAtThatSizeAndIsScaledIntoTheWindowWithBars()
    {
        using var host = Open("Letterbox test");
        Scene();
        var box = RequestFullScreen(host);

        Assert.Equal((RenderWidth, RenderHeight), (Screen.Width, Screen.Height));
        Assert.Equal((RenderWidth, RenderHeight), (Camera.Main!.PixelWidth, Camera.Main.PixelHeight));
        // The largest size that fits, aspect kept, centred.
        Assert.Equal(RenderWidth / (float)RenderHeight, box.Width / (float)box.Height, 2);
        Assert.True(box.Width == box.WindowWidth || box.Height == box.WindowHeight, $"{box} does not fill the window either way");
        Assert.InRange(box.WindowWidth - box.Width - 2 * box.X, 0, 1);
        Assert.InRange(box.WindowHeight - box.Height - 2 * box.Y, 0, 1);

        // The rendered frame, as screenshots save it: the asked size with every mark in its place.
        var rendered = host.RunFrameAndCapture(PixelChecks.OutputPath("letterbox-rendered.png"));
        Assert.Equal((RenderWidth, RenderHeight), (rendered.Width, rendered.Height));
        AssertColor(rendered, 20, RenderHeight - 20, Color.Red);
        AssertColor(rendered, RenderWidth - 20, 20, Color.Green);
        AssertColor(rendered, RenderWidth / 2, RenderHeight / 2, Color.White);
        AssertColor(rendered, 60, RenderHeight / 2, s_blue);
        Assert.All(Corners(rendered), p => Assert.Equal(255, p.A));

        // The window: the same frame scaled into its box, black around it.
        var window = host.RunFrameAndCaptureWindow(PixelChecks.OutputPath("letterbox-window.png"));
        Assert.Equal((box.WindowWidth, box.WindowHeight), (window.Width, window.Height));
        Assert.True(box.X > 4 || box.Y > 4, $"{box} leaves no bars to look at");
        if (box.X > 4)
        {
            AssertColor(window, box.X / 2, box.WindowHeight / 2, Color.Black);
            AssertColor(window, box.WindowWidth - box.X / 2, box.WindowHeight / 2, Color.Black);
            AssertColor(window, box.X - 2, box.Y + box.Height - 5, Color.Black);
        }
        if (box.Y > 4)
        {
            AssertColor(window, box.WindowWidth / 2, box.Y / 2, Color.Black);
            AssertColor(window, box.WindowWidth / 2, box.WindowHeight - box.Y / 2, Color.Black);
        }
        AssertColor(window, At(box, 20, RenderHeight - 20), Color.Red);
        AssertColor(window, At(box, RenderWidth - 20, 20), Color.Green);
        AssertColor(window, At(box, RenderWidth / 2, RenderHeight / 2), Color.White);
        AssertColor(window, At(box, 60, RenderHeight / 2), s_blue);
        // The frame's corner meets the bars where the box says, and its top row shows no trace of its bottom one.
        AssertColor(window, box.X + 3, box.Y + box.Height - 3, Color.Red);
        AssertColor(window, box.X + 10, box.Y, s_blue);
        Assert.Equal(0, host.GlErrorCount);
    }

    [Fact]
    public void AClickOnTheScaledWindowHitsTheButtonUnderIt()
    {
        string title = "letterbox-click-" + Guid.NewGuid().ToString("N");
        using var host = Open(title, hidden: false);
        var (_, _, middle) = Scene();
        int clicks = 0;
        middle.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var box = RequestFullScreen(host);

        // The button's middle in the rendered frame (120..200 by 90..150 from the bottom), in window pixels.
        var at = box.ToWindow(new Vector2(160, RenderHeight - 120));
        string window = Xdotool(host, "search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Xdotool(host, "windowraise", window, "mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString(),
            "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        Assert.True(host.RunUntil(() => clicks > 0, 120), $"no click arrived in {box}; the pointer is at {PointerInput.MousePosition} in the frame");
        Assert.Equal(1, clicks);
        // Input reports the pointer in the rendered frame, y up: the button's middle.
        var pointer = PointerInput.MousePosition;
        Assert.InRange(pointer.X, 159, 161);
        Assert.InRange(pointer.Y, 119, 121);
        Assert.Equal((RenderWidth, RenderHeight), (Screen.Width, Screen.Height));
    }

    [Theory]
    [InlineData(480, 360, 1920, 1080, 240, 0, 1440, 1080)]
    [InlineData(1600, 720, 1920, 1080, 0, 108, 1920, 864)]
    [InlineData(1280, 720, 1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(324, 720, 1920, 1080, 717, 0, 486, 1080)]
    [InlineData(1280, 720, 0, 0, 0, 0, 0, 0)]
    public void TheFramesPlaceKeepsItsAspectAndIsCentred(int rw, int rh, int ww, int wh, int x, int y, int w, int h)
    {
        var box = new Letterbox(rw, rh, ww, wh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        if (w > 0)
        {
            Assert.Equal(new Vector2(rw / 2f, rh / 2f), box.ToRender(new Vector2(x + w / 2f, y + h / 2f)));
            Assert.Equal(new Vector2(x, y), box.ToWindow(Vector2.Zero));
        }
    }

    private static IEnumerable<(byte R, byte G, byte B, byte A)> Corners(Texture frame) =>
        [frame.GetPixel(0, 0), frame.GetPixel(frame.Width - 1, 0), frame.GetPixel(0, frame.Height - 1), frame.GetPixel(frame.Width - 1, frame.Height - 1)];

    private static (int X, int Y) At(Letterbox box, int x, int y)
    {
        var p = box.ToWindow(new Vector2(x, y));
        return ((int)p.X, (int)p.Y);
    }

    private static void AssertColor(Texture frame, (int X, int Y) at, Color expected) => AssertColor(frame, at.X, at.Y, expected);

    private static void AssertColor(Texture frame, int x, int y, Color expected)
    {
        var (r, g, b, _) = frame.GetPixel(x, y);
        var (er, eg, eb, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - er) <= 8 && Math.Abs(g - eg) <= 8 && Math.Abs(b - eb) <= 8,
            $"pixel ({x}, {y}) is {r},{g},{b}, not {er},{eg},{eb}");
    }

    /// <summary>Runs xdotool while the window keeps drawing frames (a held press needs frames to be seen).</summary>
    private static string Xdotool(DesktopHost host, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!process.HasExited && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
        Assert.True(process.HasExited, "xdotool did not finish");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error.Result}");
        return output.Result;
    }
}
