/*
 * Drives one camera at a time through RenderCamera: features fill _queue, the queued passes'
 * inputs and the asset's switches decide which built-in stages and pooled textures join the frame,
 * and SortQueue copies the queue into _sorted. Preparation and execution walk _sorted, while
 * cleanup walks _queue, so both lists must stay intact until cleanup ends. Built-in stages share
 * the queue but skip preparation, configuration, target binding and cleanup. An exception thrown
 * while a pass is prepared, executed or cleaned up is logged and the next pass still gets its
 * turn.
 */
using Engine.App;
using Engine.Graphics;
using Engine.Rendering.Pipeline.Stages;
using Engine.Rendering.Volumes;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// Renders cameras with the features of a <see cref="RendererAsset"/>. Per camera frame: every active feature
/// enqueues its passes; the camera textures the queued passes ask for (their inputs as declared so far) are
/// made; the passes and the built-in stages are sorted stably by event (see <see cref="RenderPassEvent"/>);
/// every pass is prepared for the camera, then configured, bound, cleared and executed in order; every queued
/// pass cleans up; the frame's temporaries are given back. The image stays in the camera colour attachment
/// ("_CameraColorAttachmentA", a sampleable off-screen target) until the pipeline presents it after the last stage.
/// </summary>
public sealed class ForwardRenderer : IDisposable
{
    private readonly RenderPipeline _pipeline;
    /// <summary>
    /// Enqueue order: feature passes in asset order, then the built-in stages. Passes with the same
    /// event run in this order.
    /// </summary>
    private readonly List<RenderPass> _queue = new();
    private readonly List<RenderPass> _sorted = new();
    /// <summary>
    /// Each pass is added just before it runs, so one that throws is still listed.
    /// </summary>
    private readonly List<RenderPass> _executed = new();
    /// <summary>
    /// Features on which Create has been called, compared by reference. Dispose uses the same set
    /// to leave alone a feature that was never created.
    /// </summary>
    private readonly HashSet<RendererFeature> _created = new(ReferenceEqualityComparer.Instance);
    private readonly DrawObjectsStage _opaques = new(opaque: true);
    private readonly DrawObjectsStage _transparents = new(opaque: false);
    private readonly DepthPrepassStage _depthPrepass = new(normals: false);
    private readonly DepthPrepassStage _depthNormalsPrepass = new(normals: true);
    private readonly CopyColorStage _copyColor = new();
    private readonly PostProcessStage _postProcess;
    /// <summary>
    /// Membership marks a pass as the renderer's own. A new built-in stage must be added here too,
    /// or it would be configured, bound and cleaned up like a feature's pass.
    /// </summary>
    private readonly HashSet<RenderPass> _builtin;
    private bool _enqueueing;
    private bool _disposed;
    /// <summary>
    /// Volatile because the registration handler sets it on any thread while the render thread
    /// reads it in CreateNewFeatures.
    /// </summary>
    private volatile bool _typesRegistered;

    internal ForwardRenderer(RendererAsset asset, RenderPipeline pipeline)
    {
        Asset = asset;
        _pipeline = pipeline;
        _postProcess = new PostProcessStage(VolumeManager.Of(pipeline.Runtime));
        _builtin = new HashSet<RenderPass>(ReferenceEqualityComparer.Instance) { _opaques, _transparents, _depthPrepass, _depthNormalsPrepass, _copyColor, _postProcess };
        // Subscribed before the first creation, so an assembly registered while a feature's Create
        // runs is picked up in the next camera frame. The subscription keeps this renderer
        // reachable until Dispose removes it.
        pipeline.Runtime.Types.AssemblyRegistered += OnAssemblyRegistered;
        CreateNewFeatures();
    }

    public RendererAsset Asset { get; }

    public IReadOnlyList<RendererFeature> Features => Asset.Features;

    /// <summary>The camera's colour target while it renders (resolved when commands run).</summary>
    public RenderTargetIdentifier CameraColorTarget => RenderTargetIdentifier.CameraTarget;

    /// <summary>The camera's depth target (the colour attachment's depth buffer).</summary>
    public RenderTargetIdentifier CameraDepthTarget => RenderTargetIdentifier.CameraTarget;

    /// <summary>Shader-property name of the first camera-colour attachment, the renderer's working colour target.</summary>
    public string CameraColorAttachmentName => ShaderGlobals.CameraColorAttachmentA;

    /// <summary>The passes (built-in stages included) in the order the last camera frame ran them.</summary>
    public IReadOnlyList<RenderPass> ExecutedPasses => _executed;

    /// <summary>The pipeline's post-processing changed the last camera frame's image.</summary>
    public bool PostProcessApplied => _postProcess.Applied;

    /// <summary>Puts a pass on this camera frame's queue; call it from <see cref="RendererFeature.EnqueuePasses"/>.</summary>
    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        // Outside this window a pass would either be lost when the next camera clears the queue or
        // change the list while RenderCamera is working through it. Duplicates are not filtered: a
        // pass enqueued twice runs twice.
        if (!_enqueueing)
            throw new InvalidOperationException("Passes are enqueued from a feature's EnqueuePasses, while a camera is being set up.");
        _queue.Add(pass);
    }

    internal void RenderCamera(RenderContext context, ref RenderingData data)
    {
        _executed.Clear();
        // Repeated for each camera so that features added to the asset since the last frame are
        // created before they enqueue anything.
        CreateNewFeatures();
        EnqueueFeaturePasses(ref data);
        // Gathered after all features have enqueued and before the built-in stages join, so only
        // feature passes count. An input declared later, in PrepareCamera or Configure, comes too
        // late for this frame's textures.
        var inputs = RenderPassInput.None;
        foreach (var pass in _queue)
            inputs |= pass.Input;
        // Normals imply depth. With a queue that asks only for Normal and no asset switches set,
        // normals and depth are both true and opaqueCopy is false: two textures are taken, and the
        // depth-normals prepass is queued instead of the plain one.
        bool normals = (inputs & RenderPassInput.Normal) != 0 || Asset.RequireNormalsTexture;
        bool depth = normals || (inputs & RenderPassInput.Depth) != 0 || Asset.RequireDepthTexture;
        bool opaqueCopy = (inputs & RenderPassInput.Color) != 0 || Asset.RequireOpaqueTexture;
        // Stored in the camera data before any pass is prepared, so passes and stages can read
        // which textures this frame has.
        data.CameraData.RequiresDepthTexture = depth;
        data.CameraData.RequiresNormalsTexture = normals;
        data.CameraData.RequiresOpaqueTexture = opaqueCopy;
        if (normals)
            _queue.Add(_depthNormalsPrepass);
        else if (depth)
            _queue.Add(_depthPrepass);
        _queue.Add(_opaques);
        if (opaqueCopy)
            _queue.Add(_copyColor);
        _queue.Add(_transparents);
        if (data.PostProcessingEnabled)
            _queue.Add(_postProcess);
        SortQueue();
        var desc = data.CameraData.CameraTargetDescriptor;
        var device = RenderDevice.Of(_pipeline.Runtime);
        RenderTexture? depthTexture = null, normalsTexture = null, opaqueTexture = null;
        try
        {
            // The textures are attached under their names before PreparePasses, because commands
            // recorded there run at once and resolve their targets by name at that moment.
            if (depth)
            {
                depthTexture = device.Pool.Get(new RenderTextureDescriptor(desc.Width, desc.Height, RenderTextureFormat.Depth, 32), FilterMode.Point);
                context.SetAttachment(ShaderGlobals.CameraDepthTexture, depthTexture);
            }
            if (normals)
            {
                normalsTexture = device.Pool.Get(new RenderTextureDescriptor(desc.Width, desc.Height, RenderTextureFormat.Rgba16F), FilterMode.Point);
                context.SetAttachment(ShaderGlobals.CameraNormalsTexture, normalsTexture);
            }
            if (opaqueCopy)
            {
                opaqueTexture = device.Pool.Get(new RenderTextureDescriptor(desc.Width, desc.Height, desc.ColorFormat), FilterMode.Bilinear);
                context.SetAttachment(ShaderGlobals.CameraOpaqueTexture, opaqueTexture);
            }
            PreparePasses(context, ref data);
            ExecutePasses(context, ref data, desc);
            CleanupPasses(context);
        }
        finally
        {
            // Runs even when a step above throws, so the next camera starts with an empty queue
            // and the pooled textures go back.
            _queue.Clear();
            context.ReleaseTemporaries();
            ReleaseAttachment(context, device, ShaderGlobals.CameraDepthTexture, depthTexture);
            ReleaseAttachment(context, device, ShaderGlobals.CameraNormalsTexture, normalsTexture);
            ReleaseAttachment(context, device, ShaderGlobals.CameraOpaqueTexture, opaqueTexture);
        }
    }

    private static void ReleaseAttachment(RenderContext context, RenderDevice device, string name, RenderTexture? texture)
    {
        // Null means the frame did not need this texture or failed before taking it.
        if (texture is null)
            return;
        // The name is detached before the texture returns to the pool, so it cannot refer to a
        // texture the pool has handed out again.
        context.SetAttachment(name, null);
        device.Pool.Release(texture);
    }

    // Code modules may register on any thread; the features are created again on the render thread, in the next
    // camera frame, once the volume system and the other registry users have seen the new types.
    private void OnAssemblyRegistered(System.Reflection.Assembly assembly) => _typesRegistered = true;

    private void CreateNewFeatures()
    {
        bool again = _typesRegistered;
        _typesRegistered = false;
        foreach (var feature in Asset.Features)
        {
            // Add returns true for a feature not seen before, which is then created. A known
            // feature is created again only if types were registered and it gathers them. Because
            // Add comes before Create, a feature whose Create throws is not retried each frame.
            if (!_created.Add(feature) && !(again && feature.GathersRegisteredTypes))
                continue;
            try
            {
                feature.Create();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private void EnqueueFeaturePasses(ref RenderingData data)
    {
        _queue.Clear();
        _enqueueing = true;
        try
        {
            var features = Asset.Features;
            for (int i = 0; i < features.Count; i++)
            {
                var feature = features[i];
                if (!feature.IsActive)
                    continue;
                try
                {
                    // If this throws, the passes the feature had already enqueued stay on the
                    // queue and run.
                    feature.EnqueuePasses(this, ref data);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            _enqueueing = false;
        }
    }

    /// <summary>Stable insertion sort by event into the run order (no allocation).</summary>
    private void SortQueue()
    {
        _sorted.Clear();
        foreach (var pass in _queue)
        {
            int i = _sorted.Count;
            _sorted.Add(pass);
            // The strict comparison keeps equal events in queue order. With events 3, 1, 3 the 1
            // moves the first 3 up one place, and the second 3 stops behind it, giving 1, 3, 3.
            while (i > 0 && _sorted[i - 1].RenderPassEvent > pass.RenderPassEvent)
            {
                _sorted[i] = _sorted[i - 1];
                i--;
            }
            _sorted[i] = pass;
        }
    }

    private void PreparePasses(RenderContext context, ref RenderingData data)
    {
        foreach (var pass in _sorted)
        {
            if (_builtin.Contains(pass))
                continue;
            // Comes before PrepareCamera and Configure so that it cannot undo a target either of
            // them sets.
            pass.ResetTarget();
            var cmd = CommandBufferPool.Get(pass.ProfilingSampler.Name);
            try
            {
                pass.PrepareCamera(cmd, ref data);
                // Skipped when PrepareCamera throws, so a half-recorded buffer is emptied on
                // release and never runs.
                context.ExecuteCommandBuffer(cmd);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            finally
            {
                CommandBufferPool.Release(cmd);
            }
        }
    }

    private void ExecutePasses(RenderContext context, ref RenderingData data, RenderTextureDescriptor desc)
    {
        foreach (var pass in _sorted)
        {
            _executed.Add(pass);
            context.BeginSample(pass.ProfilingSampler.Name);
            try
            {
                // The continue below still passes through the outer finally, so each BeginSample
                // gets its EndSample.
                if (_builtin.Contains(pass))
                {
                    // Built-in stages draw with the camera's own matrices, whatever a pass before them set.
                    context.SetCameraValues(in data.CameraData, data.CameraData.ViewMatrix, data.CameraData.ProjectionMatrix);
                    ApplySoftShadows(in data);
                    pass.Execute(context, ref data);
                    continue;
                }
                var cmd = CommandBufferPool.Get(pass.ProfilingSampler.Name);
                try
                {
                    // An exception here reaches the outer catch, so a pass that could not be
                    // configured is not executed.
                    pass.Configure(cmd, desc);
                    context.ExecuteCommandBuffer(cmd);
                }
                finally
                {
                    CommandBufferPool.Release(cmd);
                }
                var color = pass.ColorAttachment.IsNone ? null : context.Resolve(pass.ColorAttachment);
                var depth = pass.DepthAttachment.IsNone ? null : context.Resolve(pass.DepthAttachment);
                // Both identifiers may resolve to one texture, for example when each is
                // CameraTarget. Depth is then passed as null, just as when no depth attachment is
                // named.
                context.Bind(color, ReferenceEquals(depth, color) ? null : depth);
                // Must follow Configure, which may set the flag and colour, and Bind, which
                // chooses the targets to clear.
                context.Clear(pass.ClearFlag, pass.ClearColor);
                ApplySoftShadows(in data);
                pass.Execute(context, ref data);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            finally
            {
                context.EndSample();
            }
        }
    }

    /// <summary>
    /// The keyword lives in the runtime's shared shader library and recorded commands can switch
    /// keywords, so it is set again from the shadow data before each pass executes.
    /// </summary>
    private void ApplySoftShadows(in RenderingData data)
    {
        var library = ShaderLibrary.Of(_pipeline.Runtime);
        if (data.ShadowData.SupportsSoftShadows)
            library.EnableKeyword(ShaderGlobals.SoftShadowsKeyword);
        else
            library.DisableKeyword(ShaderGlobals.SoftShadowsKeyword);
    }

    private void CleanupPasses(RenderContext context)
    {
        // Goes in enqueue order, not run order, and includes passes that failed to prepare or
        // execute, so they can still give back what they took.
        foreach (var pass in _queue)
        {
            if (_builtin.Contains(pass))
                continue;
            var cmd = CommandBufferPool.Get(pass.ProfilingSampler.Name);
            try
            {
                pass.CleanupFrame(cmd);
                context.ExecuteCommandBuffer(cmd);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            finally
            {
                CommandBufferPool.Release(cmd);
            }
        }
    }

    public void Dispose()
    {
        // Makes a second call do nothing, so features are not disposed twice by this renderer.
        if (_disposed)
            return;
        _disposed = true;
        _pipeline.Runtime.Types.AssemblyRegistered -= OnAssemblyRegistered;
        foreach (var feature in Asset.Features)
        {
            if (!_created.Contains(feature))
                continue;
            try
            {
                feature.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        _created.Clear();
    }
}
