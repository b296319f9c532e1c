using System.Numerics;
using Engine.App;
using Engine.Graphics;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering.Volumes;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// The render pipeline of one runtime, the camera stage of the frame's render phase. Each frame: base cameras
/// in ascending depth, each with its overlay stack, into a pooled colour attachment; per camera, culling, the
/// volume blend, and the renderer's passes and stages; after the stack's last camera the attachment is copied to
/// the camera's target texture or the window. Queued indirect draws are dropped once all cameras are done.
/// It starts when the first camera becomes active.
/// </summary>
public sealed class RenderPipeline : IFrameRenderer, IDisposable
{
    private readonly List<Camera> _bases = new();
    private readonly List<Camera> _stack = new();
    private RendererAsset? _asset;
    private Func<RendererAsset?>? _assetSource;
    private ForwardRenderer? _renderer;
    private bool _registered;
    private bool _disposed;

    private RenderPipeline(EngineRuntime runtime)
    {
        Runtime = runtime;
        Context = new RenderContext(runtime);
    }

    public static RenderPipeline Of(EngineRuntime runtime) => runtime.GetService(static r => new RenderPipeline(r));

    public static RenderPipeline Current => Of(EngineRuntime.Current);

    public int Order => RenderOrder.Cameras;

    public EngineRuntime Runtime { get; }

    public RenderContext Context { get; }

    /// <summary>
    /// The renderer asset; until set, the one <see cref="SetAssetSource"/> supplies, else an empty one (built-in
    /// stages only). Setting it disposes the old renderer's features.
    /// </summary>
    public RendererAsset Asset
    {
        get
        {
            if (_asset is null && _assetSource is { } source)
            {
                _assetSource = null;
                _asset = source();
            }
            return _asset ??= new RendererAsset("Default Renderer");
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _assetSource = null;
            if (ReferenceEquals(value, _asset))
                return;
            _renderer?.Dispose();
            _renderer = null;
            _asset = value;
            EnsureRegistered();
        }
    }

    /// <summary>
    /// Names where the renderer asset comes from without reading it yet: <paramref name="source"/> runs once, when
    /// <see cref="Asset"/> is first read (the first camera, at the latest). Reading an asset makes its features and
    /// loads their shaders and materials, which a first frame without cameras has no use for. A null from the
    /// source leaves the built-in stages. Ignored once an asset is set or read.
    /// </summary>
    public void SetAssetSource(Func<RendererAsset?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_asset is not null)
            return;
        _assetSource = source;
        // In the render phase from now on, as with a set asset: a frame without cameras reads no asset.
        EnsureRegistered();
    }

    /// <summary>The renderer of <see cref="Asset"/>; made (and its features created) on first use.</summary>
    public ForwardRenderer Renderer => _renderer ??= new ForwardRenderer(Asset, this);

    /// <summary>Frames in which at least one camera rendered.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Cameras rendered in the last frame, in order.</summary>
    public int CamerasRendered { get; private set; }

    /// <summary>Raised before and after each camera renders.</summary>
    public event Action<Camera>? BeginCameraRendering;

    public event Action<Camera>? EndCameraRendering;

    /// <summary>Joins the frame loop's render phase (done by the first camera).</summary>
    internal void EnsureRegistered()
    {
        if (_registered || _disposed)
            return;
        _registered = true;
        Runtime.Loop.AddRenderer(this);
    }

    void IFrameRenderer.Render(FrameLoop loop) => RenderFrame();

    /// <summary>Renders every active base camera (and its overlays) now.</summary>
    public void RenderFrame()
    {
        var scene = RenderScene.Of(Runtime);
        CamerasRendered = 0;
        try
        {
            CollectBaseCameras(scene);
            if (_bases.Count == 0)
                return;
            var backend = RenderDevice.Of(Runtime).Backend;
            backend.BeginFrame();
            try
            {
                foreach (var camera in _bases)
                {
                    try
                    {
                        RenderStack(camera);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex);
                    }
                }
                FramesRendered++;
            }
            finally
            {
                backend.EndFrame();
            }
        }
        finally
        {
            _bases.Clear();
            scene.IndirectDraws.Clear();
        }
    }

    private void CollectBaseCameras(RenderScene scene)
    {
        _bases.Clear();
        // Indexed loops over the scene's lists: their interface enumerators would be allocated every frame.
        var cameras = scene.Cameras;
        for (int c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (camera.IsDestroyed || camera.RenderType != CameraRenderType.Base)
                continue;
            if (camera.TargetTexture is { IsDestroyed: true })
                continue;
            int i = _bases.Count;
            _bases.Add(camera);
            // Stable insertion by depth.
            while (i > 0 && _bases[i - 1].Depth > camera.Depth)
            {
                _bases[i] = _bases[i - 1];
                i--;
            }
            _bases[i] = camera;
        }
    }

    private void RenderStack(Camera baseCamera)
    {
        var device = RenderDevice.Of(Runtime);
        var asset = Asset;
        var desc = new RenderTextureDescriptor(baseCamera.PixelWidth, baseCamera.PixelHeight,
            asset.Hdr ? RenderTextureFormat.DefaultHdr : RenderTextureFormat.DefaultLdr, 32, asset.MsaaSamples);
        _stack.Clear();
        _stack.Add(baseCamera);
        foreach (var overlay in baseCamera.CameraStack)
        {
            if (overlay is not null && !overlay.IsDestroyed && overlay.IsActiveAndEnabled && overlay.RenderType == CameraRenderType.Overlay && !_stack.Contains(overlay))
                _stack.Add(overlay);
        }
        var color = device.Pool.Get(desc, FilterMode.Bilinear);
        Context.CameraColor = color;
        Context.SetAttachment(ShaderGlobals.CameraColorAttachmentA, color);
        try
        {
            ClearForBase(baseCamera, color, device.Backend);
            for (int i = 0; i < _stack.Count; i++)
            {
                var camera = _stack[i];
                if (i > 0)
                {
                    Context.Bind(color, null);
                    Context.Clear(Pipeline.ClearFlag.DepthStencil, Color.Black);
                }
                RenderCamera(camera, desc, resolveFinal: i == _stack.Count - 1);
            }
            device.Backend.CopyTarget(color, baseCamera.TargetTexture);
        }
        finally
        {
            Context.SetAttachment(ShaderGlobals.CameraColorAttachmentA, null);
            Context.CameraColor = null;
            device.Pool.Release(color);
            _stack.Clear();
        }
    }

    private void ClearForBase(Camera camera, RenderTexture color, IRenderBackend backend)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Context.Bind(color, null);
                Context.Clear(Pipeline.ClearFlag.All, camera.BackgroundColor);
                break;
            default:
                // Keep what the target already shows: bring it into the attachment first.
                backend.CopyTarget(camera.TargetTexture, color);
                Context.Bind(color, null);
                Context.Clear(camera.ClearFlags == CameraClearFlags.Depth ? Pipeline.ClearFlag.DepthStencil : Pipeline.ClearFlag.None, camera.BackgroundColor);
                break;
        }
    }

    private void RenderCamera(Camera camera, RenderTextureDescriptor desc, bool resolveFinal)
    {
        BeginCameraRendering?.Invoke(camera);
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var culling = Cull(camera, view * Projection.ToGpu(projection, true));
        VolumeManager.Of(Runtime).Update(VolumeManager.Of(Runtime).Stack, camera.VolumeLayerMask);
        var data = new RenderingData
        {
            CameraData = new CameraData
            {
                Camera = camera,
                CameraType = camera.CameraType,
                RenderType = camera.RenderType,
                CameraTargetDescriptor = desc,
                PostProcessEnabled = camera.RenderPostProcessing,
                ResolveFinalTarget = resolveFinal,
                Renderer = Renderer,
                ViewMatrix = view,
                ProjectionMatrix = projection,
            },
            CullResults = culling,
            ShadowData = new ShadowData { SupportsSoftShadows = Asset.SoftShadows },
            PostProcessingEnabled = camera.RenderPostProcessing && Asset.PostProcessing,
        };
        Context.SetCameraValues(in data.CameraData, view, projection);
        Renderer.RenderCamera(Context, ref data);
        CamerasRendered++;
        EndCameraRendering?.Invoke(camera);
    }

    private CullingResults Cull(Camera camera, Matrix4x4 viewProjection)
    {
        var results = _culling;
        results.VisibleList.Clear();
        results.IndirectList.Clear();
        var frustum = new FrustumPlanes(viewProjection);
        var scene = RenderScene.Of(Runtime);
        int mask = camera.CullingMask;
        var renderers = scene.Renderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer.IsDestroyed || (mask & (1 << (renderer.Layer & 31))) == 0)
                continue;
            if (frustum.Intersects(renderer.Bounds))
                results.VisibleList.Add(renderer);
        }
        foreach (var draw in scene.IndirectDraws)
        {
            if (draw.Camera is not null && !ReferenceEquals(draw.Camera, camera))
                continue;
            if ((mask & (1 << (draw.Layer & 31))) == 0 || !frustum.Intersects(draw.Bounds))
                continue;
            results.IndirectList.Add(draw);
        }
        return results;
    }

    private readonly CullingResults _culling = new();

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_registered)
            Runtime.Loop.RemoveRenderer(this);
        _renderer?.Dispose();
        _renderer = null;
    }
}
