using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.features;

/// <summary>Scenes for the render-feature tests: a recording headless host, or a hidden window under Xvfb.</summary>
internal static class FeatureScene
{
    public const int Width = 320;
    public const int Height = 240;

    /// <summary>A headless host whose render device records instead of drawing, with the client's types known.</summary>
    public static (HeadlessHost Host, RecordingRenderBackend Backend) Recording(int screenWidth = Width, int screenHeight = Height)
    {
        var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Types.Register(typeof(Client.AOTScripts.render.features.RenderLayer).Assembly);
        host.Runtime.Screen.Width = screenWidth;
        host.Runtime.Screen.Height = screenHeight;
        return (host, RecordingRenderBackend.Install(host.Runtime));
    }

    public static DesktopHost Open(string title)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            Width = Width,
            Height = Height,
            Hidden = true,
            Title = title,
            FixedStep = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60),
        });
        host.Runtime.Log.MirrorToConsole = false;
        return host;
    }

    /// <summary>A camera at <paramref name="position"/> looking at the origin over a black background.</summary>
    public static Camera Camera(string name = "Main Camera", Vector3? position = null)
    {
        var go = new GameObject(name) { Tag = Engine.Rendering.Camera.MainCameraTag };
        go.Transform.Position = position ?? new Vector3(0f, 0f, -5f);
        go.Transform.LookAt(Vector3.Zero);
        var camera = go.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    public static Light Sun()
    {
        var light = new GameObject("Sun").AddComponent<Light>();
        light.Transform.EulerAngles = new Vector3(40f, 30f, 0f);
        light.Intensity = 1f;
        return light;
    }

    public static MeshRenderer Renderer(string name, Material material, Vector3 position, int layer = 0, uint renderingLayers = 1,
        PrimitiveType primitive = PrimitiveType.Cube)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Primitive = primitive;
        renderer.SharedMaterial = material;
        renderer.RenderingLayerMask = renderingLayers;
        return renderer;
    }

    public static Material Lit(Color color, string name = "Lit")
    {
        var material = new Material(Shader.Find(EngineShaders.Lit)!, name);
        material.SetColor("_Color", color);
        return material;
    }

    /// <summary>A material of a test shader, named after the renderer that uses it so draws can be told apart.</summary>
    public static Material Of(string shaderJson, string name) => new(Shader.Parse(shaderJson, name), name);

    /// <summary>Puts a renderer asset with these features on the pipeline.</summary>
    public static RendererAsset Use(EngineRuntime runtime, params RendererFeature[] features)
    {
        var asset = new RendererAsset("Test Renderer");
        asset.Features.AddRange(features);
        RenderPipeline.Of(runtime).Asset = asset;
        return asset;
    }

    /// <summary>The pixel at (x, y) from the top-left of an RGBA8 read-back (rows from the bottom).</summary>
    public static (byte R, byte G, byte B, byte A) At(byte[] rgba, int width, int height, int x, int y)
    {
        int i = ((height - 1 - y) * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Where a world point lands in an image of <paramref name="width"/> by <paramref name="height"/>, from the top-left.</summary>
    public static (int X, int Y) Pixel(Camera camera, Vector3 world, int width, int height)
    {
        var v = camera.WorldToViewportPoint(world);
        return ((int)(v.X * width), height - 1 - (int)(v.Y * height));
    }

    /// <summary>A read-back RGBA8 image saved as a PNG under the test output folder, for a person to look at.</summary>
    public static void SavePng(byte[] rgba, int width, int height, string file) =>
        PngEncoder.Save(OutputPath(file), rgba, width, height, bottomUp: true);

    public static string OutputPath(string file)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "TestOutput");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, file);
    }
}
