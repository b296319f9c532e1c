namespace Engine.Graphics;

/// <summary>Fixed-function state of a shader pass. Default: opaque, depth test LessEqual with write, cull back.</summary>
public readonly record struct RenderState(
    bool BlendEnabled,
    BlendFactor SrcBlend,
    BlendFactor DstBlend,
    CompareFunction DepthTest,
    bool DepthWrite,
    CullMode Cull)
{
    public static RenderState Default => new(false, BlendFactor.One, BlendFactor.Zero, CompareFunction.LessEqual, true, CullMode.Back);
}
