using System.Numerics;
using Client.AOTScripts.render.features;
using Client.AOTScripts.render.grass;
using Client.AOTScripts.render.post;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;
using Engine.Scenes;
using HBAO;

namespace Player.Tests.Builtin.Rendering;

/// <summary>The renderer asset the player ships, driving a real GL pipeline in a hidden window.</summary>
[Collection("Window")]
public sealed class GameRendererRenderTests
{
    private const int Width = 320;
    private const int Height = 240;

    private static readonly Color s_background = new(0x16 / 255f, 0x32 / 255f, 0x4A / 255f);

    /// <summary>
    /// Installed at once, or as the boot scene installs it: read when the pipeline first needs it, here by the
    /// camera of the first frame.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheShippedRendererCreatesEveryFeatureAndRendersALitSceneWithItsPostEffectAndNoGlError(bool whenNeeded)
    {
        using var host = new DesktopHost(new DesktopHostOptions
        {
            Width = Width,
            Height = Height,
            Hidden = true,
            Title = nameof(GameRendererRenderTests),
            FixedStep = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60),
        });
        host.Runtime.Log.MirrorToConsole = false;
        using var log = new LogRecorder(host.Runtime.Log);
        host.Runtime.Types.Register(typeof(CustomPostFeature).Assembly);
        int glErrors = host.GlErrorCount;

        if (whenNeeded)
            BootScene.InstallRendererWhenNeeded(host.Runtime);
        else
            Assert.True(BootScene.InstallRenderer(host.Runtime));
        var pipeline = RenderPipeline.Of(host.Runtime);
        BuildScene();
        // The depth the occlusion asks for is made from the frame after it first asks.
        host.RunFrames(3);
        Assert.Equal(BootSceneTests.ListedFeatureTypes(), pipeline.Asset.Features.Select(f => f.GetType().FullName!));
        string png = Path.Combine(AppContext.BaseDirectory, "screenshots", "game-renderer.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        var frame = host.RunFrameAndCapture(png);

        Assert.True(host.GlErrorCount == glErrors, host.LastGlError);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Warning or LogType.Error or LogType.Exception);
        // Every feature that has work for this camera ran its pass; the interface blur switched itself off when
        // it was created, and the normals are not asked for.
        var passes = pipeline.Renderer.ExecutedPasses.Select(p => p.GetType()).ToList();
        foreach (var pass in new[]
                 {
                     typeof(GrassDataRendererFeature.GrassDataPass), typeof(RealtimeDepthFeature.CustomRenderPass), typeof(FrontHairShadow.CustomRenderPass),
                     typeof(CharacterVFXFeature.CharacterVFXPass), typeof(EnemyVFXFeature.EnemyVFXPass), typeof(HBAOFeature.HBAORenderPass), typeof(CustomPostRenderPass),
                 })
            Assert.Contains(pass, passes);
        Assert.DoesNotContain(typeof(UIGrabBlurRendererFeature.UIGrabScreenBlurPass), passes);
        Assert.DoesNotContain(typeof(DepthNormalsFeature.DepthNormalsPass), passes);
        Assert.Same(pipeline.Asset.GetFeature<UIGrabBlurRendererFeature>(), UIGrabBlurRendererFeature.Instance);
        Assert.False(UIGrabBlurRendererFeature.Instance!.IsActive);

        // The camera's background stays its colour in the open sky, and the lit cube shows in the middle.
        var (r, g, b, _) = frame.GetPixel(8, 8);
        Assert.True(Math.Abs(r - 0x16) <= 3 && Math.Abs(g - 0x32) <= 3 && Math.Abs(b - 0x4A) <= 3, $"background ({r}, {g}, {b})");
        var (cr, cg, cb, _) = frame.GetPixel(Width / 2, Height / 2);
        Assert.True(cr > 150 && cr > cb + 80 && cg > cb, $"cube ({cr}, {cg}, {cb})");
    }

    /// <summary>A camera with post-processing on over a cube on a ground, and a global volume that turns the blur on.</summary>
    private static void BuildScene()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 1.5f, -4f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = s_background;
        camera.RenderPostProcessing = true;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var lit = Shader.Find(EngineShaders.Lit)!;
        Shape(PrimitiveType.Plane, new Vector3(0f, -0.5f, 0f), new Color(0.35f, 0.45f, 0.4f), lit);
        Shape(PrimitiveType.Cube, Vector3.Zero, new Color(0.95f, 0.55f, 0.2f), lit);

        // The demo's soft step.
        var profile = new VolumeProfile("Blur");
        var blur = profile.Add<DualBlur>();
        blur.loopStep.Override(1);
        blur.blurRange.Override(0.5f);
        new GameObject("Volume").AddComponent<Volume>().Profile = profile;
    }

    private static void Shape(PrimitiveType primitive, Vector3 position, Color color, Shader shader)
    {
        var go = new GameObject(primitive.ToString());
        go.Transform.Position = position;
        var material = new Material(shader, primitive.ToString());
        material.SetColor("_Color", color);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Primitive = primitive;
        renderer.SharedMaterial = material;
    }
}
