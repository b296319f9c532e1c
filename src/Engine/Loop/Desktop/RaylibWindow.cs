using Engine.Graphics;
using Raylib_cs;

namespace Engine.Loop.Desktop;

/// <summary>The Raylib window: one per process, since Raylib keeps its window and context in globals.</summary>
internal sealed unsafe class RaylibWindow : IDisposable
{
    private static int s_open;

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

    public bool CloseRequested => Raylib.WindowShouldClose();

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public void Begin(Mathematics.Color clear)
    {
        Raylib.BeginDrawing();
        var (r, g, b, a) = clear.ToBytes();
        Raylib.ClearBackground(new Color(r, g, b, a));
    }

    /// <summary>Queued 2D quads go out before anything reads the frame.</summary>
    public void Flush() => Rlgl.DrawRenderBatchActive();

    /// <summary>The frame as drawn so far, top row first; optionally also saved as PNG.</summary>
    public Texture Capture(string? pngPath)
    {
        var image = Raylib.LoadImageFromScreen();
        try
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
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Presents the frame and polls the window's input events.</summary>
    public void End() => Raylib.EndDrawing();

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
        Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }
}
