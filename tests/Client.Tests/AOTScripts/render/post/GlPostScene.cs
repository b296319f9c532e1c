using Client.AOTScripts.render.post;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>
/// A hidden window (under Xvfb) with a 128 by 128 camera target, post-processing on, the renderer's
/// <see cref="CustomPostFeature"/> after an optional pattern that fills the image, and one global volume.
/// </summary>
internal sealed class GlPostScene : IDisposable
{
    public const int Size = 128;

    private GlPostScene(DesktopHost host, Engine.Rendering.Camera camera, RenderTexture target, RendererAsset asset, VolumeProfile profile)
    {
        Host = host;
        Camera = camera;
        Target = target;
        Asset = asset;
        Profile = profile;
    }

    public DesktopHost Host { get; }

    public Engine.Rendering.Camera Camera { get; }

    public RenderTexture Target { get; }

    public RendererAsset Asset { get; }

    public VolumeProfile Profile { get; }

    public static GlPostScene Open(string title, Texture? pattern = null)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            Width = Size,
            Height = Size,
            Hidden = true,
            Title = title,
            FixedStep = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60),
        });
        host.Runtime.Types.Register(typeof(CustomPostFeature).Assembly);
        var target = new RenderTexture(Size, Size, 0, name: "Camera Target");
        var camera = PostScene.MakeCamera("Main Camera", target);
        var asset = new RendererAsset("Post Renderer");
        if (pattern is not null)
            asset.Features.Add(new PatternFeature(pattern));
        asset.Features.Add(new CustomPostFeature());
        RenderPipeline.Of(host.Runtime).Asset = asset;
        var profile = new VolumeProfile("Post Profile");
        new GameObject("Global Volume").AddComponent<Volume>().Profile = profile;
        return new GlPostScene(host, camera, target, asset, profile);
    }

    /// <summary>Renders a frame and reads the camera target back (RGBA8, rows from the bottom), saving it as a PNG.</summary>
    public byte[] Render(string png)
    {
        Host.RunFrame();
        var pixels = RenderDevice.Of(Host.Runtime).ReadPixels(Target);
        PostPng.SaveReadback(pixels, Size, Size, png);
        return pixels;
    }

    public void Dispose() => Host.Dispose();
}
