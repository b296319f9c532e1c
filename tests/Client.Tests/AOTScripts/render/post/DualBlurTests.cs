/*
 * Checks when DualBlur counts as active and which chain of textures it draws through. The first
 * test sets up a bare effect on a headless host; the others override the loop step in a PostScene
 * profile, render a frame and compare the recorded draws. In these, shader pass 0 of
 * Blur/DualKawaseBlur goes down a level and pass 1 comes back up.
 */
using Client.AOTScripts.render.post;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.AOTScripts.render.post;

public sealed class DualBlurTests
{
    /// <summary>
    /// The rows separate the two conditions: a step of 2 that is not overridden fails, as does an
    /// overridden 0, and 1 is the smallest step that works.
    /// </summary>
    [Theory]
    [InlineData(2, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, true, true)]
    [InlineData(4, true, true)]
    public void IsActiveOnlyWithAMaterialAndAPositiveLoopStepThatAVolumeOverrides(int loopStep, bool overridden, bool active)
    {
        using var host = new HeadlessHost();
        var effect = new DualBlur();
        // Value and override state are set apart, because Override would switch the state on as
        // well. The down-sample setting is overridden in each row, to show that it does not
        // activate the effect by itself.
        effect.loopStep.Value = loopStep;
        effect.loopStep.OverrideState = overridden;
        effect.downSmaple.Override(8);

        effect.Setup();

        Assert.Equal(active, effect.IsActive());
    }

    [Fact]
    public void ThreeLevelsHalveDownAndComeBackUpLeavingTheDeepestUpTargetBlank()
    {
        using var scene = PostScene.Open();
        var blur = scene.Add<DualBlur>();
        blur.loopStep.Override(3);
        blur.blurRange.Override(2.5f);

        scene.RenderFrame();

        var draws = scene.DrawsOf<DualBlur>();
        // Level n is the full size divided by 2 to the power n, so the first down pass keeps
        // 800x600. Three levels need only two up passes, since the first of them reads DownSample2
        // directly and UpSampler2 is never drawn to.
        Assert.Equal(
        [
            "Engine/Blit#0 _CameraColorAttachmentA 800x600 > TempRT0 800x600",
            "Blur/DualKawaseBlur#0 TempRT0 800x600 > DownSample0 800x600",
            "Blur/DualKawaseBlur#0 DownSample0 800x600 > DownSample1 400x300",
            "Blur/DualKawaseBlur#0 DownSample1 400x300 > DownSample2 200x150",
            "Blur/DualKawaseBlur#1 DownSample2 200x150 > UpSampler1 400x300",
            "Blur/DualKawaseBlur#1 UpSampler1 400x300 > UpSampler0 800x600",
            "Engine/Blit#0 UpSampler0 800x600 > TempRT0 800x600",
            "Engine/Blit#0 TempRT0 800x600 > _TemporaryRenderTexture0 800x600",
        ], draws.Select(d => d.ToString()));
        Assert.All(draws.Where(d => d.Shader == "Blur/DualKawaseBlur"), d => Assert.Equal(2.5f, d.Value("_BlurRange")!.Value.Float));
        // Draws 1 to 5 are the five blur passes; the copies around them are left out.
        Assert.All(draws.Skip(1).Take(5), d => Assert.Equal(FilterMode.Point, d.SourceFilter));
    }

    [Fact]
    public void FourLevelsOnASixPixelTargetNeverGoBelowOnePixel()
    {
        using var scene = PostScene.Open(width: 6, height: 6);
        scene.Add<DualBlur>().loopStep.Override(4);

        scene.RenderFrame();

        // Width 6 divided by 1, 2, 4 and 8 gives 6, 3, 1 and 0 in whole pixels, and the last is
        // raised to 1.
        Assert.Equal([6, 3, 1, 1], scene.DrawsOf<DualBlur>().Where(d => d.PassIndex == 0 && d.Shader == "Blur/DualKawaseBlur").Select(d => d.TargetWidth));
    }

    [Fact]
    public void OneLevelIsASingleFullSizeDownSampleWithoutAnUpSample()
    {
        using var scene = PostScene.Open();
        scene.Add<DualBlur>().loopStep.Override(1);

        scene.RenderFrame();

        Assert.Equal(["Blur/DualKawaseBlur#0 TempRT0 800x600 > DownSample0 800x600"],
            scene.DrawsOf<DualBlur>().Where(d => d.Shader == "Blur/DualKawaseBlur").Select(d => d.ToString()));
    }

    [Fact]
    public void TheWorkingTargetsTakeTheCameraDescriptionUnchanged()
    {
        using var scene = PostScene.Open(msaa: 4);
        scene.Add<DualBlur>().loopStep.Override(1);

        scene.RenderFrame();

        var first = scene.DrawsOf<DualBlur>()[0];
        // Unlike the pass's own temporaries, which have one sample and no depth, the effect's
        // targets keep the camera's 4 samples and 32 depth bits.
        Assert.Equal("TempRT0", first.Target);
        Assert.Equal((4, 32), (first.TargetDescriptor.MsaaSamples, first.TargetDescriptor.DepthBufferBits));
    }

    [Fact]
    public void WithoutItsShaderItStaysInactiveAndTriesAgainNextFrame()
    {
        // Declared before the scene so that it is disposed after it; the scene uses this folder as
        // its root for built-in shaders.
        using var builtins = TempBuiltins.With();
        using var scene = PostScene.Open(builtinRoot: builtins.Root);
        scene.Add<DualBlur>().loopStep.Override(2);

        scene.RenderFrame();
        Assert.False(scene.InStack<DualBlur>().IsActive());

        // Loading the shader is the only change between the two frames, so the second Setup must
        // have looked for it again.
        Shader.Load(File.ReadAllText(TempBuiltins.ShippedShader("DualKawaseBlur")), "DualKawaseBlur");
        scene.RenderFrame();

        Assert.True(scene.InStack<DualBlur>().IsActive());
        Assert.NotEmpty(scene.DrawsOf<DualBlur>());
    }
}
