using System.Numerics;
using Client.AOTScripts.render.post;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>
/// A headless runtime with a recording render device, the client's post effects registered with the volume
/// system, an 800 by 600 camera with post-processing on, a renderer asset with <see cref="CustomPostFeature"/>,
/// and one global volume whose profile the test fills in.
/// </summary>
internal sealed class PostScene : IDisposable
{
    public const int Width = 800;
    public const int Height = 600;

    private PostScene(HeadlessHost host, RecordingRenderBackend recorder, Camera camera, CustomPostFeature feature, RendererAsset asset, VolumeProfile profile)
    {
        Host = host;
        Recorder = recorder;
        Camera = camera;
        Feature = feature;
        Asset = asset;
        Profile = profile;
    }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public RecordingRenderBackend Recorder { get; }

    public Camera Camera { get; }

    public CustomPostFeature Feature { get; }

    public RendererAsset Asset { get; }

    public VolumeProfile Profile { get; }

    public VolumeStack Stack => VolumeManager.Of(Runtime).Stack;

    public RenderPipeline Pipeline => RenderPipeline.Of(Runtime);

    /// <param name="probes">Also register the test effects of this assembly (<see cref="ProbeEffect"/>).</param>
    /// <param name="builtinRoot">Another built-in resource folder (missing shaders and materials).</param>
    public static PostScene Open(bool probes = false, string? builtinRoot = null, int width = Width, int height = Height, int msaa = 1,
        params RendererFeature[] before)
    {
        var host = new HeadlessHost();
        if (builtinRoot is not null)
            host.Runtime.Builtins = new Engine.Assets.BuiltinResources(builtinRoot);
        var recorder = RecordingRenderBackend.Install(host.Runtime);
        host.Runtime.Types.Register(typeof(CustomPostFeature).Assembly);
        if (probes)
            host.Runtime.Types.Register(typeof(PostScene).Assembly);
        var camera = MakeCamera("Main Camera", new RenderTexture(width, height, 0, name: "Camera Target"));
        var feature = new CustomPostFeature();
        var asset = new RendererAsset("Post Renderer") { MsaaSamples = msaa };
        asset.Features.AddRange(before);
        asset.Features.Add(feature);
        RenderPipeline.Of(host.Runtime).Asset = asset;
        var profile = new VolumeProfile("Post Profile");
        new GameObject("Global Volume").AddComponent<Volume>().Profile = profile;
        return new PostScene(host, recorder, camera, feature, asset, profile);
    }

    public static Camera MakeCamera(string name, RenderTexture target)
    {
        var go = new GameObject(name) { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -5);
        go.Transform.LookAt(Vector3.Zero);
        var camera = go.AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.RenderPostProcessing = true;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    /// <summary>Adds <typeparamref name="T"/> to the profile with nothing overridden.</summary>
    public T Add<T>() where T : VolumeComponent, new() => Profile.Add<T>();

    /// <summary>The default stack's instance of <typeparamref name="T"/>, the one the feature renders.</summary>
    public T InStack<T>() where T : VolumeComponent => Stack.GetComponent<T>()!;

    /// <summary>Renders one frame and gives the draws it made.</summary>
    public List<RecordedDraw> RenderFrame()
    {
        Recorder.Clear();
        Host.RunFrame();
        return Recorder.Draws.ToList();
    }

    /// <summary>
    /// The log of the last frame between the pipeline's debug group for <paramref name="passName"/> and its end, each
    /// draw shown as "draw Shader#pass Source>Target".
    /// </summary>
    public List<string> PassLog(string passName)
    {
        int start = Recorder.Log.IndexOf($"push {passName}");
        if (start < 0)
            return [];
        // The frame began with a cleared recorder, so the draws pair up with the draw lines in order.
        int drawIndex = Recorder.Log.Take(start).Count(l => l.StartsWith("draw ", StringComparison.Ordinal));
        int depth = 0;
        var lines = new List<string>();
        for (int i = start; i < Recorder.Log.Count; i++)
        {
            string line = Recorder.Log[i];
            if (line.StartsWith("push ", StringComparison.Ordinal))
                depth++;
            else if (line == "pop" && --depth == 0)
                break;
            if (line.StartsWith("draw ", StringComparison.Ordinal))
            {
                var draw = Recorder.Draws[drawIndex++];
                line = $"draw {draw.Shader}#{draw.PassIndex} {draw.Source}>{draw.Target}";
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The draws (with sizes) of the last frame that an effect of type <typeparamref name="T"/> recorded.</summary>
    public List<RecordedDraw> DrawsOf<T>() => DrawsWithin($"push {typeof(T).FullName}");

    private List<RecordedDraw> DrawsWithin(string marker)
    {
        var draws = new List<RecordedDraw>();
        int drawIndex = 0;
        int depth = 0;
        bool inside = false;
        foreach (var line in Recorder.Log)
        {
            if (line == marker && !inside)
            {
                inside = true;
                depth = 0;
            }
            if (inside && line.StartsWith("push ", StringComparison.Ordinal))
                depth++;
            if (line.StartsWith("draw ", StringComparison.Ordinal))
            {
                if (inside)
                    draws.Add(Recorder.Draws[drawIndex]);
                drawIndex++;
            }
            if (inside && line == "pop" && --depth == 0)
                inside = false;
        }
        return draws;
    }

    public void Dispose() => Host.Dispose();
}
