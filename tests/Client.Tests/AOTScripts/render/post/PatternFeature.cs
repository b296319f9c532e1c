/*
 * Draws a given texture over the camera target, so that post effects in a test have a known image
 * to work on. The feature makes its pass once and enqueues that same pass each time the renderer
 * asks; the pass records one draw with the engine's blit shader.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>Fills the camera target with a texture after the pre-passes (event 200), before any post effect runs.</summary>
internal sealed class PatternFeature : RendererFeature
{
    private readonly PatternPass _pass;

    public PatternFeature(Texture pattern) => _pass = new PatternPass(pattern);

    public override void Create()
    {
    }

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData) => renderer.EnqueuePass(_pass);

    private sealed class PatternPass : RenderPass
    {
        private readonly Material _material;

        public PatternPass(Texture pattern)
        {
            // The event decides where the renderer runs the pass; a later one could paint over an
            // effect's result.
            RenderPassEvent = RenderPassEvent.AfterRenderingPrePasses;
            _material = new Material(Shader.Find(EngineShaders.Blit)!, "Pattern");
            _material.SetTexture("_MainTex", pattern);
        }

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            var cmd = CommandBufferPool.Get("Pattern");
            // Three vertices without a mesh: a single triangle drawn with the blit shader's pass
            // 0.
            cmd.DrawProcedural(Matrix4x4.Identity, _material, 0, MeshTopology.Triangles, 3);
            context.ExecuteCommandBuffer(cmd);
            // Goes back to the pool only after the context has been given its commands.
            CommandBufferPool.Release(cmd);
        }
    }
}
