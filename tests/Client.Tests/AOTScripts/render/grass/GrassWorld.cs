/*
 * Sets up the scene for the headless grass tests and helps them read what a frame did. The
 * constructor clears the statics, starts the host, puts the recorder in place and only then adds
 * the camera, renderers, feature and grass. A test runs frames through Host and reads Recorder,
 * where PassSlice cuts one run of the grass pass out of the log and NameOf gives the pass's
 * targets readable names. The static helpers also serve the tests on the GL device. Dispose has to
 * run, or the statics carry over into the next test.
 */
using System.Numerics;
using Client.AOTScripts.render.grass;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.grass;

/// <summary>
/// A headless scene for the grass tests: a recording back end, a main camera, a grass field (the ground shader's
/// grass passes), a rock on layer 3 outside the capture layers, the grass renderer and the grass data feature on
/// the pipeline. The statics the pair shares start cleared.
/// </summary>
internal sealed class GrassWorld : IDisposable
{
    public const int RockLayer = 3;

    /// <summary>
    /// Feature is built even when feature is false and is then just not put on the pipeline, so a
    /// test can call Create itself. With record false, backend is ignored and Backend stays null. A
    /// backend passed in is stored as given; only the default goes through Install.
    /// </summary>
    public GrassWorld(bool renderer = true, bool feature = true, RecordingRenderBackend? backend = null, bool record = true)
    {
        ResetStatics();
        Host = new HeadlessHost();
        Host.Runtime.Log.MirrorToConsole = false;
        if (record)
            Backend = backend ?? RecordingRenderBackend.Install(Host.Runtime);
        Camera = AddCamera("Main Camera", new Vector3(0f, 3f, -6f), main: true);
        Field = AddRenderer("Field", FieldMaterial(), Vector3.Zero, PrimitiveType.Plane, layer: 0);
        // The rock stands in the middle of the field, so its layer alone keeps it out of the
        // captures.
        Rock = AddRenderer("Rock", new Material(Shader.Find(EngineShaders.Lit)!, "Rock"), new Vector3(0f, 0.5f, 0f), PrimitiveType.Cube, RockLayer);
        // ~(1 << 3) sets every bit but the one for layer 3, so both masks take the field on layer
        // 0 and skip the rock.
        Feature = new GrassDataRendererFeature
        {
            heightMapLayer = ~(1 << RockLayer),
            groundLayerMask = ~(1 << RockLayer),
            heightMapMat = new Material(Shader.Find("Grass/HeightMap")!, "HeightMap"),
            computeShader = Resources.Load<ComputeShader>("Shaders/Grass/GrassPositions"),
        };
        if (feature)
            UseFeature(Feature);
        if (renderer)
            Grass = AddGrass("Grass");
        if (Backend is not null)
            Backend.Namer = NameOf;
    }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public RecordingRenderBackend? Backend { get; }

    public Camera Camera { get; }

    public MeshRenderer Field { get; }

    public MeshRenderer Rock { get; }

    public GrassDataRendererFeature Feature { get; }

    public InfiniteGrassRenderer? Grass { get; }

    /// <summary>
    /// Reads the feature's field on each call, so the result changes when the feature rebuilds its
    /// pass, and it is null until Create has run.
    /// </summary>
    public GrassDataRendererFeature.GrassDataPass Pass => Feature.grassDataPass!;

    /// <summary>
    /// For tests that record; with record false there is nothing behind it.
    /// </summary>
    public RecordingRenderBackend Recorder => Backend!;

    public static void ResetStatics()
    {
        InfiniteGrassRenderer.instance = null;
        GrassScreenshotRequest.RequestScreenshot = false;
        GrassScreenshotRequest.OnScreenshotReady = null;
    }

    public static Material FieldMaterial(string name = "Field") => new(Shader.Find("Grass/Ground")!, name);

    public void UseFeature(RendererFeature feature)
    {
        // Puts a new asset with this one feature in place of the pipeline's current asset, so
        // features do not add up over several calls.
        var asset = new RendererAsset("Grass Renderer");
        asset.Features.Add(feature);
        RenderPipeline.Of(Runtime).Asset = asset;
    }

    /// <summary>A grass renderer with small tunables: 20 units of draw distance, 1000 positions.</summary>
    public static InfiniteGrassRenderer AddGrass(string name)
    {
        var grass = new GameObject(name).AddComponent<InfiniteGrassRenderer>();
        grass.grassMaterial = new Material(Shader.Find("Grass/InfiniteGrass")!, name);
        grass.drawDistance = 20f;
        grass.fullDensityDistance = 15f;
        grass.spacing = 0.5f;
        grass.textureUpdateThreshold = 2f;
        // The unit is millions of positions: 0.001 * 1,000,000 = 1000.
        grass.maxBufferCount = 0.001f;
        return grass;
    }

    public static Camera AddCamera(string name, Vector3 position, bool main, Vector3? lookAt = null)
    {
        var go = new GameObject(name) { Tag = main ? Camera.MainCameraTag : "Untagged" };
        go.Transform.Position = position;
        // Needs the position set first, since the direction is taken from there. Without a target
        // the camera faces the origin, where the field lies.
        go.Transform.LookAt(lookAt ?? Vector3.Zero);
        var camera = go.AddComponent<Camera>();
        // A fixed aspect keeps the view the same whatever the host's size; a caller can overwrite
        // it afterwards, as the GL tests do.
        camera.Aspect = 16f / 9f;
        camera.FarClipPlane = 100f;
        return camera;
    }

    public static MeshRenderer AddRenderer(string name, Material material, Vector3 position, PrimitiveType primitive, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Primitive = primitive;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// The log (or <paramref name="log"/>, lines made from it) from the grass pass's own scope to the pipeline's
    /// next pass scope (one camera frame's pass).
    /// </summary>
    public List<string> PassSlice(int occurrence = 0, List<string>? log = null)
    {
        log ??= Recorder.Log;
        int start = -1;
        for (int i = 0, seen = 0; i < log.Count; i++)
        {
            // seen goes up only on a matching line, because && skips the right side otherwise.
            // Occurrence 1 therefore passes over the first match and stops at the second.
            if (log[i] == "push GrassDataPass" && seen++ == occurrence)
            {
                start = i;
                break;
            }
        }
        Assert.True(start >= 0, "the grass pass did not run");
        // The pass's own push brings the depth to 1 and a nested scope takes it to 2 and back, so
        // the pop that reaches 0 is the pass's own and ends the slice, included.
        int depth = 0;
        for (int i = start; i < log.Count; i++)
        {
            if (log[i].StartsWith("push ", StringComparison.Ordinal))
                depth++;
            else if (log[i] == "pop" && --depth == 0)
                return log.GetRange(start, i - start + 1);
        }
        // Reached when the log ends before that pop; everything from the push on is returned.
        return log.GetRange(start, log.Count - start);
    }

    /// <summary>
    /// Compares by reference with the targets the current pass holds at the time of the call. A
    /// target the pass has not stored yet, or one from a replaced pass, gets null.
    /// </summary>
    private string? NameOf(RenderTexture texture)
    {
        var pass = Feature.grassDataPass;
        if (pass is null)
            return null;
        return texture switch
        {
            _ when ReferenceEquals(texture, pass.heightRT?.RenderTexture) => "height",
            _ when ReferenceEquals(texture, pass.heightDepthRT?.RenderTexture) => "heightDepth",
            _ when ReferenceEquals(texture, pass.maskRT?.RenderTexture) => "mask",
            _ when ReferenceEquals(texture, pass.colorRT?.RenderTexture) => "color",
            _ when ReferenceEquals(texture, pass.slopeRT?.RenderTexture) => "slope",
            _ when ReferenceEquals(texture, pass.groundScreenshotRT?.RenderTexture) => "ground",
            _ when ReferenceEquals(texture, pass.screenshotRT?.RenderTexture) => "screenshot",
            _ => null,
        };
    }

    public void Dispose()
    {
        // The host is disposed before the statics are cleared, so nothing set during its teardown
        // is left for the next test.
        Host.Dispose();
        ResetStatics();
    }
}
