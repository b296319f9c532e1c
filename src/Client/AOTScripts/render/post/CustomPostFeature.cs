/*
 * Connects the custom post effects held by the volume stack to the renderer. Create collects the
 * effect instances and spreads them over four passes, which are then reused. EnqueuePasses lets
 * each pass set up its effects for the current camera, hands it a source and a destination, and
 * queues it only if some effect is active. Create must have run first, since EnqueuePasses returns
 * early while the passes are missing.
 */
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;

namespace Client.AOTScripts.render.post;

/// <summary>
/// Runs the custom post effects: gathers the default stack's instance of every <see cref="CustomPostComponent"/>
/// type, sorts them into one pass per injection point, and queues for each camera with post-processing on the
/// passes that have an active effect.
/// </summary>
public sealed class CustomPostFeature : RendererFeature
{
    internal CustomPostRenderPass? beforeOpaque;
    internal CustomPostRenderPass? afterOpaque;
    internal CustomPostRenderPass? beforePostprocess;
    internal CustomPostRenderPass? afterPostprocess;
    internal List<CustomPostComponent>? components;
    internal RenderTargetHandle renderTargetHandle;

    /// <summary>Effects defined in hot-loaded game code join once their module registers its types.</summary>
    public override bool GathersRegisteredTypes => true;

    public override void Create()
    {
        Name = "自定义后处理Feature";
        var volumes = VolumeManager.Current;
        var stack = volumes.Stack;
        // Filled before the MakePass calls below, which pick their effects from this list. An
        // effect at AfterDbuffer is listed and later disposed, but no pass takes it.
        components = new List<CustomPostComponent>();
        foreach (var type in volumes.BaseComponentTypes)
        {
            if (type.IsSubclassOf(typeof(CustomPostComponent)) && stack.GetComponent(type) is CustomPostComponent component)
                components.Add(component);
        }
        beforeOpaque = MakePass(CustomPostComponent.CustomRenderEvent.BeforeOpaque, "BeforeOpaque", RenderPassEvent.BeforeRenderingOpaques);
        afterOpaque = MakePass(CustomPostComponent.CustomRenderEvent.AfterOpaque, "AfterOpaque", RenderPassEvent.AfterRenderingOpaques);
        beforePostprocess = MakePass(CustomPostComponent.CustomRenderEvent.BeforePostProcess, "BeforePostPorcess", RenderPassEvent.BeforeRenderingPostProcessing);
        afterPostprocess = MakePass(CustomPostComponent.CustomRenderEvent.AfterpostProcess, "AfterPostProcess", RenderPassEvent.AfterRenderingPostProcessing);
    }

    public override void EnqueuePasses(ForwardRenderer scriptRenderer, ref RenderingData renderingData)
    {
        if (!renderingData.CameraData.PostProcessEnabled)
            return;
        if (beforeOpaque is null || afterOpaque is null || beforePostprocess is null || afterPostprocess is null)
            return;
        var cameraColor = default(RenderTargetHandle);
        cameraColor.Init(scriptRenderer.CameraColorTarget);
        // SetupComponents also rebuilds the pass's list of active effects, which Execute reads, so
        // it has to run before the pass is queued.
        if (beforeOpaque.SetupComponents())
        {
            renderTargetHandle.Init(scriptRenderer.CameraColorAttachmentName);
            // The handle is a struct and the pass keeps its own copy, so the field can be
            // initialised again for the next pass.
            beforeOpaque.Setup(cameraColor, renderTargetHandle);
            scriptRenderer.EnqueuePass(beforeOpaque);
        }
        if (afterOpaque.SetupComponents())
        {
            renderTargetHandle.Init(scriptRenderer.CameraColorAttachmentName);
            afterOpaque.Setup(cameraColor, renderTargetHandle);
            scriptRenderer.EnqueuePass(afterOpaque);
        }
        if (beforePostprocess.SetupComponents())
        {
            // Source and destination may be the same target because the pass renders its effects
            // into temporaries and copies the result back last.
            beforePostprocess.Setup(cameraColor, cameraColor);
            scriptRenderer.EnqueuePass(beforePostprocess);
        }
        if (afterPostprocess.SetupComponents())
        {
            renderTargetHandle.Init(scriptRenderer.CameraColorAttachmentName);
            // The after-post pass works in place on one target: the colour attachment when this
            // camera resolves the final target, otherwise the camera colour target.
            var target = renderingData.CameraData.ResolveFinalTarget ? renderTargetHandle : cameraColor;
            afterPostprocess.Setup(target, target);
            scriptRenderer.EnqueuePass(afterPostprocess);
        }
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing && components is not null)
        {
            // Covers every gathered effect, including those that no pass renders.
            foreach (var component in components)
                component.Dispose();
        }
    }

    private CustomPostRenderPass MakePass(CustomPostComponent.CustomRenderEvent customEvent, string name, RenderPassEvent passEvent)
    {
        var list = new List<CustomPostComponent>();
        foreach (var component in components!)
        {
            if (component.customRenderEvent == customEvent)
                list.Add(component);
        }
        // Stable, unlike List.Sort: equal priorities keep the volume system's type order.
        var sorted = list.OrderBy(c => c.priority).ToList();
        // Priorities 5, 0, 5 for effects A, B, C give the order B, A, C. Sorting happens only
        // here, so a priority that changes later does not reorder the pass.
        return new CustomPostRenderPass(name, sorted) { RenderPassEvent = passEvent };
    }
}
