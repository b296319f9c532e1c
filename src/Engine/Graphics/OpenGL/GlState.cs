/*
 * Translates the engine's blend, depth and cull settings into GL context calls. The three Apply
 * methods are independent, can run in any order and remember nothing, so each call sends its state
 * again. Blend maps the factors for ApplyBlend.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics.OpenGL;

/// <summary>Puts the blend, depth and cull parts of a <see cref="RenderState"/> into the context.</summary>
internal static class GlState
{
    /// <summary>
    /// The factors apply to colour and alpha alike. With SrcAlpha and OneMinusSrcAlpha, a source
    /// alpha of 0.25 gives 0.25 of the source plus 0.75 of the destination.
    /// </summary>
    public static void ApplyBlend(GL gl, in RenderState state)
    {
        if (state.BlendEnabled)
        {
            gl.Enable(EnableCap.Blend);
            gl.BlendFunc(Blend(state.SrcBlend), Blend(state.DstBlend));
        }
        else
        {
            gl.Disable(EnableCap.Blend);
        }
        // Set even when blending is off, so an equation left by other code does not linger.
        gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
    }

    /// <summary>An "always" test that writes nothing turns the depth test off altogether.</summary>
    public static void ApplyDepth(GL gl, CompareFunction test, bool write)
    {
        if (test == CompareFunction.Always && !write)
        {
            gl.Disable(EnableCap.DepthTest);
        }
        else
        {
            // "Always" with writing stays enabled, because GL writes no depth while the test is
            // disabled.
            gl.Enable(EnableCap.DepthTest);
            gl.DepthFunc(test switch
            {
                CompareFunction.Never => DepthFunction.Never,
                CompareFunction.Less => DepthFunction.Less,
                CompareFunction.Equal => DepthFunction.Equal,
                CompareFunction.LessEqual => DepthFunction.Lequal,
                CompareFunction.Greater => DepthFunction.Greater,
                CompareFunction.NotEqual => DepthFunction.Notequal,
                CompareFunction.GreaterEqual => DepthFunction.Gequal,
                _ => DepthFunction.Always,
            });
        }
        // The mask also limits depth clears, which is why the backend's Clear reopens it.
        gl.DepthMask(write);
    }

    public static void ApplyCull(GL gl, CullMode cull)
    {
        if (cull == CullMode.Off)
        {
            gl.Disable(EnableCap.CullFace);
        }
        else
        {
            gl.Enable(EnableCap.CullFace);
            // Modes other than Off and Front cull back faces.
            gl.CullFace(cull == CullMode.Front ? TriangleFace.Front : TriangleFace.Back);
        }
    }

    /// <summary>
    /// Factors without their own case map to OneMinusDstAlpha.
    /// </summary>
    private static BlendingFactor Blend(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => BlendingFactor.Zero,
        BlendFactor.One => BlendingFactor.One,
        BlendFactor.SrcColor => BlendingFactor.SrcColor,
        BlendFactor.OneMinusSrcColor => BlendingFactor.OneMinusSrcColor,
        BlendFactor.SrcAlpha => BlendingFactor.SrcAlpha,
        BlendFactor.OneMinusSrcAlpha => BlendingFactor.OneMinusSrcAlpha,
        BlendFactor.DstColor => BlendingFactor.DstColor,
        BlendFactor.OneMinusDstColor => BlendingFactor.OneMinusDstColor,
        BlendFactor.DstAlpha => BlendingFactor.DstAlpha,
        _ => BlendingFactor.OneMinusDstAlpha,
    };
}
