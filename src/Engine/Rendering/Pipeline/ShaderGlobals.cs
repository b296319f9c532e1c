namespace Engine.Rendering.Pipeline;

/// <summary>
/// Names of the values the pipeline sets for shaders. Per camera (and again by
/// <see cref="CommandBuffer.SetViewProjectionMatrices"/>): "_MatrixV", "_MatrixP", "_MatrixVP" and their
/// inverses "_MatrixInvV", "_MatrixInvP", "_MatrixInvVP" (mat4; GLSL writes <c>_MatrixVP * vec4(p, 1)</c>),
/// "_WorldSpaceCameraPos" (vec4), "_ScreenParams" (width, height, 1/width, 1/height of the camera target),
/// "_ProjectionParams" (1, near, far, 1/far), "_Time" (t/20, t, 2t, 3t in seconds), "_MainLightDirection"
/// (towards the light, w 0), "_MainLightColor" (colour times intensity), "_AmbientColor", "_FogColor",
/// "_FogParams" (density, 1 when fog is on). Per draw: "_ObjectToWorld", "_WorldToObject" and, for blits, the
/// source as "_MainTex" with "_MainTex_TexelSize" (1/w, 1/h, w, h). Camera textures when asked for:
/// "_CameraDepthTexture", "_CameraNormalsTexture", "_CameraOpaqueTexture".
/// </summary>
public static class ShaderGlobals
{
    public static readonly int MatrixV = Graphics.ShaderProperty.ToId("_MatrixV");
    public static readonly int MatrixP = Graphics.ShaderProperty.ToId("_MatrixP");
    public static readonly int MatrixVP = Graphics.ShaderProperty.ToId("_MatrixVP");
    public static readonly int MatrixInvV = Graphics.ShaderProperty.ToId("_MatrixInvV");
    public static readonly int MatrixInvP = Graphics.ShaderProperty.ToId("_MatrixInvP");
    public static readonly int MatrixInvVP = Graphics.ShaderProperty.ToId("_MatrixInvVP");
    public static readonly int WorldSpaceCameraPos = Graphics.ShaderProperty.ToId("_WorldSpaceCameraPos");
    public static readonly int ScreenParams = Graphics.ShaderProperty.ToId("_ScreenParams");
    public static readonly int ProjectionParams = Graphics.ShaderProperty.ToId("_ProjectionParams");
    public static readonly int Time = Graphics.ShaderProperty.ToId("_Time");
    public static readonly int MainLightDirection = Graphics.ShaderProperty.ToId("_MainLightDirection");
    public static readonly int MainLightColor = Graphics.ShaderProperty.ToId("_MainLightColor");
    public static readonly int AmbientColor = Graphics.ShaderProperty.ToId("_AmbientColor");
    public static readonly int FogColor = Graphics.ShaderProperty.ToId("_FogColor");
    public static readonly int FogParams = Graphics.ShaderProperty.ToId("_FogParams");
    public static readonly int MainTex = Graphics.ShaderProperty.ToId("_MainTex");

    public const string CameraColorAttachmentA = "_CameraColorAttachmentA";
    public const string CameraColorAttachmentB = "_CameraColorAttachmentB";
    public const string CameraDepthTexture = "_CameraDepthTexture";
    public const string CameraNormalsTexture = "_CameraNormalsTexture";
    public const string CameraOpaqueTexture = "_CameraOpaqueTexture";

    /// <summary>Global keyword on while the camera frame has soft shadows.</summary>
    public const string SoftShadowsKeyword = "_SHADOWS_SOFT";
}
