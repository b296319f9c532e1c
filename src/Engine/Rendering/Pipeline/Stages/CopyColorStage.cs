namespace Engine.Rendering.Pipeline.Stages;

/// <summary>Copies the camera colour after the opaque objects into "_CameraOpaqueTexture" (event 400), when asked for.</summary>
internal sealed class CopyColorStage : RenderPass
{
    public CopyColorStage()
    {
        RenderPassEvent = RenderPassEvent.AfterRenderingSkybox;
        ProfilingSampler = new ProfilingSampler("Copy Color");
    }

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        var opaque = context.Resolve(new RenderTargetIdentifier(ShaderGlobals.CameraOpaqueTexture));
        if (context.CameraColor is { } color && opaque is not null)
            context.Backend.CopyTarget(color, opaque);
    }
}
