using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;

namespace Client.AOTScripts.render.post;

/// <summary>
/// Restyles the camera image before the opaque objects in one of five looks chosen by <see cref="mode"/> (plain,
/// half-tone dots, glitch, diagonal pattern, dual Kawase blur), optionally de-coloured first.
/// </summary>
[VolumeComponentMenu("CustomPost/HalfTone")]
public sealed partial class HalfTone : CustomPostComponent
{
    private const string ShaderName = "My Post/My HalfTone";
    private const string MaterialName = "MyPostShaders/Materials/HalfTone";
    private const string BlurShaderName = "Blur/DualKawaseBlur";
    private const string BlurMaterialName = "MyPostShaders/Materials/DualBlur";
    private const string HalfToneKeyword = "_HALFTONE_ON";
    private const string GlitchKeyword = "_GLITCH_ON";
    private const string DiagonalKeyword = "_DIAGONAL_ON";
    private const int DeColorPass = 2;
    private static readonly int s_deColor = ShaderProperty.ToId("_DeColor");
    private static readonly int s_speed = ShaderProperty.ToId("_Speed");
    private static readonly int s_tilling = ShaderProperty.ToId("_Tilling");
    private static readonly int s_radius = ShaderProperty.ToId("_Radius");
    private static readonly int s_color01 = ShaderProperty.ToId("_Color01");
    private static readonly int s_color02 = ShaderProperty.ToId("_Color02");
    private static readonly int s_halfToneParams = ShaderProperty.ToId("_HalfToneParams");
    private static readonly int s_glitchVertical = ShaderProperty.ToId("_Glitch_Vertical");
    private static readonly int s_glitchParams = ShaderProperty.ToId("_GlitchParams");

    /// <summary>Selects the look; the effect is off at <see cref="PostTypes.None"/>.</summary>
    public HalfToneModeParameter mode = new(PostTypes.None);

    /// <summary>"_DeColor" of the blur material's de-colour pass, run only while overridden.</summary>
    [Header("去色")]
    public ClampedFloatParameter deColor = new(1f, 0f, 1f);

    public ColorParameter color01 = new(Color.White, false, false, false, true);

    public ColorParameter color02 = new(Color.Black, false, false, false, true);

    [Header("x:HalfToneFactor y:SourceFactor, z:lightness")]
    public Vector4Parameter halfToneParams = new(new Vector4(1f, 1f, 1f, 1f));

    public ClampedFloatParameter radius = new(0.5f, 0f, 1f);

    public FloatParameter speed = new(1f);

    public FloatParameter tilling = new(10f);

    [Header("x_Frequency y:_RGBSplit, z:Amount")]
    public Vector3Parameter glitchParams = new(new Vector3(1f, 1f, 1f));

    public BoolParameter glitchVertical = new(false);

    /// <summary>Levels of the blur chain.</summary>
    [Header("模糊")]
    public ClampedIntParameter loopStep = new(1, 0, 4);

    /// <summary>Divisor between blur-chain levels.</summary>
    public ClampedIntParameter downSmaple = new(1, 1, 8);

    /// <summary>"_BlurRange" of the blur material.</summary>
    public FloatParameter blurRange = new ClampedFloatParameter(1.5f, 0f, 10f);

    private RenderTargetHandle tempRT0;
    private Material? mat;
    private Material? blurMat;
    // Both materials' missing shaders, by shader name.
    private readonly LoggedCauses missingReported = new();

    public override CustomRenderEvent customRenderEvent => CustomRenderEvent.BeforeOpaque;

    public bool isTileComptible() => false;

    public override void Setup()
    {
        if (!EngineObject.IsAlive(mat))
            mat = PostMaterials.FromResourceOrShader(MaterialName, Shader.Find(ShaderName), ShaderName, missingReported);
        if (!EngineObject.IsAlive(blurMat))
            blurMat = PostMaterials.FromResourceOrShader(BlurMaterialName, Shader.Find(BlurShaderName), BlurShaderName, missingReported);
        tempRT0.Init("TempRT0");
    }

    /// <summary>The override state of <see cref="mode"/> is not consulted.</summary>
    public override bool IsActive() => EngineObject.IsAlive(mat) && mode.Value != PostTypes.None;

    public override void Render(CommandBuffer cmd, ref RenderingData renderingData, RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        var desc = renderingData.CameraData.CameraTargetDescriptor;
        var temp = tempRT0.Identifier();
        cmd.GetTemporaryRT(tempRT0.Id, desc.Width, desc.Height, 0, FilterMode.Bilinear, RenderTextureFormat.DefaultLdr);
        // Without a blur material the image goes on un-coloured and, in the blur look, un-blurred.
        bool blur = EngineObject.IsAlive(blurMat);
        if (deColor.OverrideState && blur)
        {
            blurMat!.SetFloat(s_deColor, deColor.Value);
            cmd.Blit(source, temp, blurMat, DeColorPass);
        }
        else
        {
            cmd.Blit(source, temp);
        }
        var m = mat!;
        m.SetFloat(s_speed, speed.Value);
        switch (mode.Value)
        {
            case PostTypes.Normal:
                SetKeywords(m, halfTone: false, glitch: false, diagonal: false);
                break;
            case PostTypes.HalfTone:
                SetKeywords(m, halfTone: true, glitch: false, diagonal: false);
                m.SetFloat(s_tilling, tilling.Value);
                m.SetFloat(s_radius, radius.Value);
                SetColors(m);
                break;
            case PostTypes.Glitch:
                SetKeywords(m, halfTone: false, glitch: true, diagonal: false);
                m.SetInt(s_glitchVertical, glitchVertical.Value ? 1 : 0);
                var g = glitchParams.Value;
                m.SetVector(s_glitchParams, new Vector4(g.X, g.Y, g.Z, 0f));
                break;
            case PostTypes.Diagonal:
                SetKeywords(m, halfTone: false, glitch: false, diagonal: true);
                SetColors(m);
                break;
            case PostTypes.Blur:
                if (blur)
                    DualKawaseBlur(cmd, desc);
                SetKeywords(m, halfTone: false, glitch: false, diagonal: false);
                break;
        }
        cmd.Blit(temp, destination, m, 0);
        cmd.ReleaseTemporaryRT(tempRT0.Id);
    }

    /// <summary>Destroys the effect's materials; a later <see cref="Setup"/> makes new ones.</summary>
    public override void Dispose(bool disposing)
    {
        PipelineUtils.Destroy(mat);
        // The blur material is a private copy too: nothing else would ever free it.
        PipelineUtils.Destroy(blurMat);
    }

    private void SetColors(Material m)
    {
        m.SetColor(s_color01, color01.Value);
        m.SetColor(s_color02, color02.Value);
        m.SetVector(s_halfToneParams, halfToneParams.Value);
    }

    private static void SetKeywords(Material m, bool halfTone, bool glitch, bool diagonal)
    {
        m.SetKeyword(HalfToneKeyword, halfTone);
        m.SetKeyword(GlitchKeyword, glitch);
        m.SetKeyword(DiagonalKeyword, diagonal);
    }

    /// <summary>
    /// Blurs "TempRT0" in place with the dual Kawase chain of <see cref="blurMat"/>: level 0 has the size of
    /// <paramref name="rtd"/>, each further level 1 / <see cref="downSmaple"/> of the one before.
    /// </summary>
    private void DualKawaseBlur(CommandBuffer cmd, RenderTextureDescriptor rtd) =>
        DualKawaseChain.Run(cmd, blurMat!, tempRT0.Identifier(), rtd, loopStep.Value, downSmaple.Value, blurRange.Value);
}
