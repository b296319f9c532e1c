using Engine.Graphics;
using Engine.Mathematics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// A step of a camera's frame. Per camera frame the pipeline calls, for each queued pass in event order:
/// <see cref="PrepareCamera"/> (all passes, before any runs), then for each pass <see cref="Configure"/>, binds
/// and clears the pass's target, and calls <see cref="Execute"/>; after the last stage <see cref="CleanupFrame"/>
/// for every queued pass. The target and clear set by <see cref="ConfigureTarget(RenderTargetIdentifier)"/> and
/// <see cref="ConfigureClear"/> last for the camera frame (each frame starts with the camera target and no
/// clear); the input set by <see cref="ConfigureInput"/> stays on the pass and is honoured from the next camera
/// frame in which the pass is queued.
/// </summary>
public abstract class RenderPass
{
    protected RenderPass()
    {
        ProfilingSampler = new ProfilingSampler(GetType().Name);
    }

    /// <summary>When the pass runs. Default 300, after the opaque objects.</summary>
    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>The camera textures the pass asks for.</summary>
    public RenderPassInput Input { get; private set; }

    public RenderTargetIdentifier ColorAttachment { get; private set; } = RenderTargetIdentifier.CameraTarget;

    public RenderTargetIdentifier DepthAttachment { get; private set; } = RenderTargetIdentifier.CameraTarget;

    public ClearFlag ClearFlag { get; private set; }

    public Color ClearColor { get; private set; } = Color.Black;

    /// <summary>Names the pass's debug group. Default: the class name.</summary>
    public ProfilingSampler ProfilingSampler { get; set; }

    /// <summary>Asks for camera textures; the pipeline makes them from the next camera frame that queues the pass.</summary>
    public void ConfigureInput(RenderPassInput input) => Input = input;

    /// <summary>Draws of the pass go to this target and its own depth buffer.</summary>
    public void ConfigureTarget(RenderTargetIdentifier color) => ConfigureTarget(color, RenderTargetIdentifier.None);

    /// <summary>Draws of the pass go to a colour target and another target's depth buffer.</summary>
    public void ConfigureTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth)
    {
        ColorAttachment = color;
        DepthAttachment = depth;
    }

    /// <summary>What the pipeline clears in the pass's target before <see cref="Execute"/>.</summary>
    public void ConfigureClear(ClearFlag flags, Color color)
    {
        ClearFlag = flags;
        ClearColor = color;
    }

    /// <summary>Per camera, before any pass of the frame is configured.</summary>
    public virtual void PrepareCamera(CommandBuffer cmd, ref RenderingData renderingData)
    {
    }

    /// <summary>Right before the pass executes; the camera's target description is given.</summary>
    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
    }

    public abstract void Execute(RenderContext context, ref RenderingData renderingData);

    /// <summary>At the end of the camera's frame.</summary>
    public virtual void CleanupFrame(CommandBuffer cmd)
    {
    }

    /// <summary>Records a full-target copy: <paramref name="destination"/> becomes the render target and gets <paramref name="source"/>
    /// through a material pass, or a plain copy without a material.</summary>
    public void Blit(CommandBuffer cmd, RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int passIndex = 0) =>
        cmd.Blit(source, destination, material, material is null ? 0 : passIndex);

    internal void ResetTarget()
    {
        ColorAttachment = RenderTargetIdentifier.CameraTarget;
        DepthAttachment = RenderTargetIdentifier.CameraTarget;
        ClearFlag = ClearFlag.None;
        ClearColor = Color.Black;
    }

    public override string ToString() => $"{GetType().Name} at {(int)RenderPassEvent}";
}
