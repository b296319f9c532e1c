using System.Numerics;

namespace Engine.Loop;

/// <summary>
/// How a frame rendered at one size fills a window of another, as a phone scales its render resolution to its
/// panel: scaled by the largest factor that fits, aspect kept, centred, with black bars where it does not reach.
/// Positions are in pixels from the top-left corner.
/// </summary>
public readonly record struct Letterbox
{
    public Letterbox(int renderWidth, int renderHeight, int windowWidth, int windowHeight)
    {
        RenderWidth = renderWidth;
        RenderHeight = renderHeight;
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        if (renderWidth <= 0 || renderHeight <= 0 || windowWidth <= 0 || windowHeight <= 0)
            return; // A minimised window or no frame: nothing is shown, and points map to themselves.
        Scale = Math.Min(windowWidth / (float)renderWidth, windowHeight / (float)renderHeight);
        Width = Math.Min(windowWidth, (int)MathF.Round(renderWidth * Scale));
        Height = Math.Min(windowHeight, (int)MathF.Round(renderHeight * Scale));
        X = (windowWidth - Width) / 2;
        Y = (windowHeight - Height) / 2;
    }

    /// <summary>The frame drawn straight into a window of the same size.</summary>
    public static Letterbox Direct(int width, int height) => new(width, height, width, height);

    public int RenderWidth { get; }

    public int RenderHeight { get; }

    public int WindowWidth { get; }

    public int WindowHeight { get; }

    /// <summary>Window pixels per rendered pixel.</summary>
    public float Scale { get; }

    /// <summary>The frame's place in the window.</summary>
    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The frame is the window's own size: it is drawn straight into the window.</summary>
    public bool IsDirect => RenderWidth == WindowWidth && RenderHeight == WindowHeight;

    /// <summary>A window position (the pointer, say) in the rendered frame's pixels; outside the frame over the bars.</summary>
    public Vector2 ToRender(Vector2 window) =>
        Width <= 0 || Height <= 0
            ? window
            : new Vector2((window.X - X) * RenderWidth / Width, (window.Y - Y) * RenderHeight / Height);

    /// <summary>Where a position of the rendered frame shows in the window.</summary>
    public Vector2 ToWindow(Vector2 render) =>
        RenderWidth <= 0 || RenderHeight <= 0
            ? render
            : new Vector2(X + render.X * Width / RenderWidth, Y + render.Y * Height / RenderHeight);
}
