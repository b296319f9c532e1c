namespace Engine.Rendering;

/// <summary>Names of the shaders the engine ships (found with <see cref="Graphics.Shader.Find"/>).</summary>
public static class EngineShaders
{
    /// <summary>Full-target copy of "_MainTex".</summary>
    public const string Blit = "Engine/Blit";

    /// <summary>Diffuse lit: passes "Forward", "DepthOnly" and "DepthNormals"; "_Color", "_MainTex", "_MainTex_ST".</summary>
    public const string Lit = "Engine/Lit";

    /// <summary>Texture times "_Color" in one untagged pass.</summary>
    public const string Unlit = "Engine/Unlit";

    /// <summary>The pipeline's colour-adjustment post effect.</summary>
    public const string ColorAdjustments = "Engine/ColorAdjustments";
}
