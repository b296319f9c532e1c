/*
 * Inverts the rendered image with a full-screen blit through a material built from an embedded
 * shader. Setup creates the material, IsActive reports whether it is alive, Render blits source to
 * destination with it, and Dispose destroys it. All four share that one field, so the effect stays
 * inactive until Setup has succeeded.
 */
using Client.AOTScripts.render.post;
using Engine.Graphics;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace HotPostEffect;

/// <summary>
/// A post effect defined in game code: turns every colour into its complement before the pipeline's own
/// post-processing. It brings its shader along and is active as soon as it has a material.
/// </summary>
public sealed class InvertColors : CustomPostComponent
{
    /// <summary>
    /// Positions come from gl_VertexID alone: ids 0, 1 and 2 give p (0,0), (2,0), (0,2), hence
    /// corners (-1,-1), (3,-1), (-1,3), one triangle covering the screen. Alpha passes through
    /// unchanged.
    /// </summary>
    private const string ShaderJson = """
        {
          "name": "HotPostEffect/InvertColors",
          "properties": { "_MainTex": "white" },
          "passes": [ {
            "name": "Invert", "blend": "Off", "depthTest": "Always", "depthWrite": false, "cull": "Off",
            "vertex": [
              "out vec2 v_uv;",
              "void main() {",
              "    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));",
              "    v_uv = p;",
              "    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);",
              "}"
            ],
            "fragment": [
              "uniform sampler2D _MainTex;",
              "in vec2 v_uv;",
              "out vec4 o_color;",
              "void main() { vec4 c = texture(_MainTex, v_uv); o_color = vec4(1.0 - c.rgb, c.a); }"
            ]
          } ]
        }
        """;

    private Material? mat;

    public override CustomRenderEvent customRenderEvent => CustomRenderEvent.BeforePostProcess;

    public override void Setup()
    {
        // A repeated Setup keeps a live material instead of creating another.
        if (!EngineObject.IsAlive(mat))
            mat = PipelineUtils.CreateEngineMaterial(Shader.Parse(ShaderJson, "InvertColors.shader.json"));
    }

    public override bool IsActive() => EngineObject.IsAlive(mat);

    public override void Render(CommandBuffer cmd, ref RenderingData renderingData, RenderTargetIdentifier source, RenderTargetIdentifier destination) =>
        cmd.Blit(source, destination, mat, 0);

    public override void Dispose(bool disposing) => PipelineUtils.Destroy(mat);
}
