/*
 * Checks the CircleBukehBlur effect without a GPU, from its activation rule to the exact draws it
 * records. A frame blurs the camera image into a reduced temporary target with pass 0, then blurs
 * that into the destination with pass 1. Setup obtains the material, as a copy of the built-in
 * resource or else from the shader, and as long as it has none IsActive stays false and nothing is
 * drawn.
 */
using Client.AOTScripts.render.post;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.AOTScripts.render.post;

public sealed class CircleBukehBlurTests
{
    [Theory]
    [InlineData(2f, false, false)]
    [InlineData(0f, true, false)]
    [InlineData(2f, true, true)]
    public void IsActiveOnlyWithAMaterialAndANonZeroRadiusThatAVolumeOverrides(float radius, bool overridden, bool active)
    {
        using var host = new HeadlessHost();
        var effect = new CircleBukehBlur();
        // Value and OverrideState are set apart so that each can fail alone; Override, used in the
        // other tests, turns on both.
        effect.blurRadius.Value = radius;
        effect.blurRadius.OverrideState = overridden;

        effect.Setup();

        Assert.Equal(active, effect.IsActive());
    }

    [Fact]
    public void BlursThroughAReducedTargetWithPassZeroThenIntoTheDestinationWithPassOne()
    {
        using var scene = PostScene.Open();
        var blur = scene.Add<CircleBukehBlur>();
        blur.blurRadius.Override(2f);
        blur.downSmaple.Override(3);

        scene.RenderFrame();

        var draws = scene.DrawsOf<CircleBukehBlur>();
        // 800 / 3 is 266.67 and is cut to 266, while 600 / 3 is exactly 200.
        Assert.Equal(
        [
            "MyPost/Blur/CircleBukehBlur#0 _CameraColorAttachmentA 800x600 > TempRT0 266x200",
            "MyPost/Blur/CircleBukehBlur#1 TempRT0 266x200 > _TemporaryRenderTexture0 800x600",
        ], draws.Select(d => d.ToString()));
        // The reduced target is enlarged in the second pass, and bilinear sampling keeps its
        // pixels from showing as blocks.
        Assert.Equal(FilterMode.Bilinear, draws[1].SourceFilter);
        Assert.Equal(RenderTextureFormat.DefaultLdr, draws[0].TargetDescriptor.ColorFormat);
        Assert.Equal(0, draws[0].TargetDescriptor.DepthBufferBits);
        Assert.All(draws, d => Assert.Equal(2f, d.Value("_BlurRadius")!.Value.Float));
    }

    [Fact]
    public void TheMaterialIsACopyOfTheBuiltInResource()
    {
        using var scene = PostScene.Open();
        scene.Add<CircleBukehBlur>().blurRadius.Override(4f);

        scene.RenderFrame();

        var resource = Resources.Load<Material>("MyPostShaders/Materials/CircleBukehBlur")!;
        // The frame has already set the radius, so its absence from the shared resource proves
        // that the effect wrote to its own copy.
        Assert.False(resource.HasValue("_BlurRadius"));
        Assert.Equal(4f, scene.DrawsOf<CircleBukehBlur>()[0].Value("_BlurRadius")!.Value.Float);
    }

    [Fact]
    public void ATinyCameraStillGetsAOnePixelWorkingTarget()
    {
        using var scene = PostScene.Open(width: 5, height: 5);
        var blur = scene.Add<CircleBukehBlur>();
        blur.blurRadius.Override(1f);
        blur.downSmaple.Override(8);

        scene.RenderFrame();

        // 5 / 8 is 0 in whole numbers, and a target needs at least one pixel, so both sides are
        // raised to 1.
        Assert.Equal((1, 1), (scene.DrawsOf<CircleBukehBlur>()[0].TargetWidth, scene.DrawsOf<CircleBukehBlur>()[0].TargetHeight));
    }

    [Fact]
    public void WithoutShaderAndMaterialItStaysInactiveReportsOnceAndTriesAgainEachFrameUntilTheShaderAppears()
    {
        // Declared before the scene and therefore disposed after it, so the folder exists for as
        // long as the scene may read from it.
        using var builtins = TempBuiltins.With();
        using var scene = PostScene.Open(builtinRoot: builtins.Root);
        using var log = new LogRecorder(scene.Runtime.Log);
        scene.Add<CircleBukehBlur>().blurRadius.Override(2f);

        scene.RenderFrame();
        // The second frame tries again and fails again, but must not add a second error to the
        // log.
        scene.RenderFrame();

        Assert.False(scene.InStack<CircleBukehBlur>().IsActive());
        Assert.Empty(scene.DrawsOf<CircleBukehBlur>());
        Assert.Single(log.Errors, e => e.Contains("MyPost/Blur/CircleBukehBlur", StringComparison.Ordinal));

        // The shader is loaded later; the material resource is still missing, so the material is made from the shader.
        Shader.Load(File.ReadAllText(TempBuiltins.ShippedShader("CircleBukehBlur")), "CircleBukehBlur");
        scene.RenderFrame();

        Assert.True(scene.InStack<CircleBukehBlur>().IsActive());
        // Two draws are the two passes of one frame, so the effect recovered fully without being
        // added again.
        Assert.Equal(2, scene.DrawsOf<CircleBukehBlur>().Count);
    }
}
