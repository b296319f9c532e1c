using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

/// <summary>Windows and scenes for the GL pipeline tests (run in the "Window" collection under Xvfb).</summary>
internal static class GlScene
{
    public const int Width = 320;
    public const int Height = 240;

    public static DesktopHost Open(string title) => new(new DesktopHostOptions
    {
        Width = Width,
        Height = Height,
        Hidden = true,
        Title = title,
        FixedStep = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60),
    });

    /// <summary>A camera at (0, 1.5, -4) looking at the origin over a black background, and a light from above left behind the camera.</summary>
    public static Camera CameraAndLight()
    {
        var camera = PipelineScene.Camera(position: new Vector3(0, 1.5f, -4));
        camera.BackgroundColor = Color.Black;
        var light = new GameObject("Sun").AddComponent<Light>();
        light.Transform.EulerAngles = new Vector3(40f, 30f, 0f);
        light.Intensity = 1f;
        return camera;
    }

    public static MeshRenderer Cube(Color color, Vector3 position, float yaw = 35f, string name = "Cube")
    {
        var renderer = PipelineScene.Renderer(name, PipelineScene.Lit(color, name), position);
        renderer.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return renderer;
    }

    /// <summary>The pixel of a window capture at (x, y) from the top-left.</summary>
    public static (byte R, byte G, byte B, byte A) At(Texture frame, int x, int y) => frame.GetPixel(x, y);

    /// <summary>Pixels of a read-back RGBA8 target (rows from the bottom) at (x, y) from the top-left.</summary>
    public static (byte R, byte G, byte B, byte A) At(byte[] rgba, int width, int height, int x, int y)
    {
        int i = ((height - 1 - y) * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Saves a read-back RGBA8 target as PNG (flipped to top-first rows) for a person to look at.</summary>
    public static void SavePng(byte[] rgba, int width, int height, string file) =>
        PngEncoder.Save(PixelChecks.OutputPath(file), rgba, width, height, bottomUp: true);
}
