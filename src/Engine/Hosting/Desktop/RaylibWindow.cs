using Engine.Graphics;
using Engine.Loop;
using Raylib_cs;

namespace Engine.Hosting.Desktop;

/// <summary>
/// The Raylib window: one per process, since Raylib keeps its window and context in globals. A frame whose size
/// differs from the window's drawable size is drawn into an offscreen canvas of its own size and scaled into the
/// window at present (<see cref="Letterbox"/>); otherwise it is drawn straight into the window.
/// </summary>
internal sealed unsafe class RaylibWindow : IDisposable
{
    private static int s_open;
    private RenderTexture2D _canvas;
    private Letterbox _frame;

    public RaylibWindow(DesktopHostOptions options)
    {
        if (Interlocked.Exchange(ref s_open, 1) == 1)
            throw new InvalidOperationException("A desktop window is already open in this process.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden)
            flags |= ConfigFlags.HiddenWindow;
        if (options.VSync)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        // A display server still tearing down the last window of this process can refuse the next one for a moment.
        for (int attempt = 1; attempt < 4 && !Raylib.IsWindowReady(); attempt++)
        {
            Thread.Sleep(250 * attempt);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref s_open, 0);
            throw new InvalidOperationException("The window could not be opened (is there a display? Under CI run with xvfb-run).");
        }
        // Escape belongs to the game, not to Raylib's close shortcut; our clock runs the frames.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        if (options.FullScreen)
            Raylib.ToggleFullscreen();
    }

    /// <summary>The resolution of the display the window is on; 0 by 0 when there is none to ask.</summary>
    public static App.Resolution DisplayResolution()
    {
        int monitor = Raylib.GetCurrentMonitor();
        return new App.Resolution(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), Raylib.GetMonitorRefreshRate(monitor));
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>The window's drawable size in pixels: what GL renders into (in full screen the display's size).</summary>
    public int DrawableWidth => Raylib.GetRenderWidth();

    public int DrawableHeight => Raylib.GetRenderHeight();

    /// <summary>The framebuffer this frame draws into: 0 for the window's own, else the canvas's.</summary>
    public uint FrameFramebuffer => _frame.IsDirect ? 0 : _canvas.Id;

    /// <summary>Starts a frame of the size and place <paramref name="frame"/> gives, cleared to <paramref name="clear"/>.</summary>
    public void Begin(Mathematics.Color clear, Letterbox frame)
    {
        _frame = frame;
        if (frame.IsDirect)
            UnloadCanvas();
        else if (_canvas.Id == 0 || _canvas.Texture.Width != frame.RenderWidth || _canvas.Texture.Height != frame.RenderHeight)
            LoadCanvas(frame.RenderWidth, frame.RenderHeight);
        Raylib.BeginDrawing();
        if (frame.IsDirect)
            Rlgl.DisableFramebuffer(); // whatever GL left bound between frames, this frame is the window's
        else
            Raylib.BeginTextureMode(_canvas);
        var (r, g, b, a) = clear.ToBytes();
        Raylib.ClearBackground(new Color(r, g, b, a));
    }

    /// <summary>Queued 2D quads go out before anything reads the frame.</summary>
    public void Flush() => Rlgl.DrawRenderBatchActive();

    /// <summary>The frame as rendered so far, at its own size, top row first; optionally also saved as PNG.</summary>
    public Texture Capture(string? pngPath)
    {
        if (_frame.IsDirect)
            return CaptureWindow(pngPath);
        var image = Raylib.LoadImageFromTexture(_canvas.Texture);
        try
        {
            // Texture rows come bottom first; and the canvas's alpha is what blending left, not coverage.
            Raylib.ImageFlipVertical(ref image);
            var pixels = new Span<byte>(image.Data, image.Width * image.Height * 4);
            for (int i = 3; i < pixels.Length; i += 4)
                pixels[i] = 255;
            return ToTexture(image, pngPath);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Draws a canvas frame into the window, scaled and centred over black bars; a direct frame is there already.
    /// </summary>
    public void Present()
    {
        if (_frame.IsDirect)
            return;
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Color.Black);
        // Opaque: the canvas's alpha must not blend the frame with the bars' black.
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, _canvas.Texture.Width, -_canvas.Texture.Height);
        var target = new Rectangle(_frame.X, _frame.Y, _frame.Width, _frame.Height);
        Raylib.DrawTexturePro(_canvas.Texture, source, target, System.Numerics.Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The window's whole drawable area as it shows now, top row first; optionally also saved as PNG.</summary>
    public Texture CaptureWindow(string? pngPath)
    {
        // Not LoadImageFromScreen: it reads the size Raylib was asked for, which a full-screen window no longer has.
        int width = DrawableWidth, height = DrawableHeight;
        var image = new Image
        {
            Data = Rlgl.ReadScreenPixels(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        try
        {
            return ToTexture(image, pngPath);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Texture ToTexture(Image image, string? pngPath)
    {
        var texture = new Texture(image.Width, image.Height, "Frame capture");
        texture.SetPixels(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
        if (pngPath is not null)
        {
            string full = Path.GetFullPath(pngPath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"The frame could not be saved to {full}.");
        }
        return texture;
    }

    /// <summary>Swaps the frame to the screen and polls the window's input events.</summary>
    public void End() => Raylib.EndDrawing();

    private void LoadCanvas(int width, int height)
    {
        UnloadCanvas();
        _canvas = Raylib.LoadRenderTexture(width, height);
        if (_canvas.Id == 0)
            throw new InvalidOperationException($"An offscreen frame of {width}x{height} could not be made.");
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        // Filtering at the frame's edge must not reach round to the opposite edge.
        Raylib.SetTextureWrap(_canvas.Texture, TextureWrap.Clamp);
    }

    private void UnloadCanvas()
    {
        if (_canvas.Id == 0)
            return;
        Raylib.UnloadRenderTexture(_canvas);
        _canvas = default;
    }

    public void Resize(int width, int height, bool fullScreen)
    {
        if (Raylib.IsWindowFullscreen() != fullScreen)
            Raylib.ToggleFullscreen();
        if (!fullScreen)
            Raylib.SetWindowSize(width, height);
    }

    public void Dispose()
    {
        if (s_open == 0)
            return;
        UnloadCanvas();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }
}
