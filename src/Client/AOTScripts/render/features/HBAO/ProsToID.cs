/*
 * Resolves the shader names used by HBAORenderPass to integer ids when the type is initialised, so
 * recording a frame needs no string lookups. The strings must match the shader's declarations
 * exactly, or the values set under them never reach it. Some ids name temporary render targets,
 * the others global values.
 */
using Engine.Graphics;

namespace HBAO;

/// <summary>The AO shader's property ids, looked up once.</summary>
public static class ProsToID
{
    public static readonly int hbaoRT_ID = Shader.PropertyToID("_HBAORT");
    public static readonly int hbaoBlurRT_ID = Shader.PropertyToID("_HBAOBlurRT");
    public static readonly int noisecbuffer_ID = Shader.PropertyToID("_NoiseCBuffer");
    /// <summary>
    /// Input of the blur pass, bound first to the raw occlusion and then to the horizontally
    /// blurred target.
    /// </summary>
    public static readonly int aoTex_ID = Shader.PropertyToID("_AOTex");
    public static readonly int intensity_ID = Shader.PropertyToID("_Intensity");
    public static readonly int radius_ID = Shader.PropertyToID("_Radius");
    public static readonly int negInvRadius2_ID = Shader.PropertyToID("_NegInvRadius2");
    public static readonly int maxRadiusPixels_ID = Shader.PropertyToID("_MaxRadiusPixels");
    public static readonly int angleBias_ID = Shader.PropertyToID("_AngleBias");
    public static readonly int aoMultiplier_ID = Shader.PropertyToID("_AOMultiplier");
    public static readonly int maxDistance_ID = Shader.PropertyToID("_MaxDistance");
    public static readonly int distanceFalloff_ID = Shader.PropertyToID("_DistanceFalloff");
    public static readonly int blurSharpness_ID = Shader.PropertyToID("_BlurSharpness");
    public static readonly int blurDeltaUV_ID = Shader.PropertyToID("_BlurDeltaUV");
    /// <summary>
    /// Serves twice: as the temporary target's name and as the global texture it is published
    /// under.
    /// </summary>
    public static readonly int layerMaskRT_ID = Shader.PropertyToID("_LayerMaskRT");
    public static readonly int hbaoResult_ID = Shader.PropertyToID("_HBAO_Result");
    public static readonly int hbaoColor_ID = Shader.PropertyToID("_HBAO_Color");
}
