using System.Diagnostics;
using Engine.App;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.OpenGL;
using Engine.Hosting.Desktop;
using Engine.Input;
using Engine.Input.Raylib;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Tasks;
using Engine.UI;
using Engine.UI.Raylib;

namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop in a window: Raylib owns the window, input and 2D batch, and the graphics device talks
/// OpenGL 4.5 in the same context. Each frame: begin drawing, run the loop (its render phase draws cameras, then
/// canvases, then the debug GUI), flush, capture if asked, present. Tests open it hidden under Xvfb.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private readonly RaylibWindow _window;
    private readonly GlDevice _device;
    private readonly RaylibInputSource _input = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _lastFrame;
    private string? _screenshotPath;
    private (int Width, int Height)? _requested;
    private bool _disposed;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        Options = options ?? new DesktopHostOptions();
        _previousContext = SynchronizationContext.Current;
        _window = new RaylibWindow(Options);
        try
        {
            Runtime = new EngineRuntime();
            EngineAssetTypes.AddTo(Runtime.AssetTypes);
            SynchronizationContext.SetSynchronizationContext(Runtime.Context);
            _device = new GlDevice();
            GraphicsDevice.Of(Runtime).Backend = _device;
            InputState.Of(Runtime).Source = _input;
            UiSystem.Of(Runtime).Drawer = new RaylibUiDrawer(_device);
            Runtime.Screen.CurrentResolution = Options.Display ?? RaylibWindow.DisplayResolution();
            UpdateScreen();
            Runtime.Screen.ResolutionRequested += OnResolutionRequested;
        }
        catch
        {
            Runtime?.Dispose();
            _window.Dispose();
            SynchronizationContext.SetSynchronizationContext(_previousContext);
            throw;
        }
    }

    public DesktopHostOptions Options { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>Colour the frame is cleared to before anything draws. Default black.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The window is open and the game has not asked to quit.</summary>
    public bool IsRunning => !_disposed && Runtime.Loop.IsRunning && !_window.CloseRequested;

    public int FrameCount => Runtime.Time.FrameCount;

    /// <summary>
    /// Where this frame is drawn in the window: at the window's size, or, once the game asked for a resolution the
    /// window does not have (a full-screen request on a display of another size), at that resolution and scaled
    /// into the window keeping its aspect. <see cref="Engine.App.Screen"/> reports the rendered size.
    /// </summary>
    public Letterbox Frame { get; private set; }

    /// <summary>GL errors reported by the driver since the window opened.</summary>
    public int GlErrorCount => _device.ErrorCount;

    public string? LastGlError => _device.LastError;

    /// <summary>Saves the next frame as PNG once it is drawn.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    public void RunFrame() => RunFrameCore(null, captureRendered: false, captureWindow: false);

    /// <summary>
    /// Runs one frame and returns its pixels at the rendered size (top row first); also saves them as PNG when a
    /// path is given.
    /// </summary>
    public Texture RunFrameAndCapture(string? pngPath = null) => RunFrameCore(pngPath, captureRendered: true, captureWindow: false)!;

    /// <summary>Runs one frame and returns the whole window as it shows it, bars included (top row first).</summary>
    public Texture RunFrameAndCaptureWindow(string? pngPath = null) => RunFrameCore(pngPath, captureRendered: false, captureWindow: true)!;

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && IsRunning; i++)
            RunFrame();
    }

    /// <summary>Runs frames until <paramref name="predicate"/> holds after one; false when it never did.</summary>
    public bool RunUntil(Func<bool> predicate, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames && IsRunning; i++)
        {
            RunFrame();
            if (predicate())
                return true;
        }
        return predicate();
    }

    /// <summary>Runs until the window closes or the game quits, or for <paramref name="maxFrames"/> frames when above 0.</summary>
    public void Run(int maxFrames = 0)
    {
        for (int i = 0; (maxFrames <= 0 || i < maxFrames) && IsRunning; i++)
            RunFrame();
    }

    private Texture? RunFrameCore(string? pngPath, bool captureRendered, bool captureWindow)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var now = _clock.Elapsed;
        var delta = Options.FixedStep ?? (FrameCount == 0 ? TimeSpan.Zero : now - _lastFrame);
        _lastFrame = now;
        UpdateScreen();
        _window.Begin(ClearColor, Frame);
        _device.SetScreenTarget(_window.FrameFramebuffer, Frame.RenderWidth, Frame.RenderHeight);
        Runtime.Loop.RunFrame(delta);
        _window.Flush();
        Texture? captured = null;
        if (captureRendered)
            captured = _window.Capture(pngPath);
        if (_screenshotPath is { } screenshot)
        {
            // Screenshots keep the rendered resolution, whatever the window scales it to.
            _screenshotPath = null;
            _window.Capture(screenshot);
            Log.Info($"Saved the frame to {Path.GetFullPath(screenshot)}.");
        }
        _window.Present();
        if (captureWindow)
            captured = _window.CaptureWindow(pngPath);
        _window.End();
        return captured;
    }

    /// <summary>The rendered size is the requested resolution once there is one, else the window's drawable size.</summary>
    private void UpdateScreen()
    {
        int windowWidth = _window.DrawableWidth, windowHeight = _window.DrawableHeight;
        var (width, height) = _requested ?? (windowWidth, windowHeight);
        Frame = new Letterbox(width, height, windowWidth, windowHeight);
        _input.Frame = Frame;
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
    }

    private void OnResolutionRequested(int width, int height, bool fullScreen)
    {
        _requested = (width, height);
        _window.Resize(width, height, fullScreen);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Runtime.Screen.ResolutionRequested -= OnResolutionRequested;
        Runtime.Dispose();
        _window.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
