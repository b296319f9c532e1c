/*
 * Checks the half-tone post effect through the draws it records: which shader passes run, between
 * which textures, with which keywords and values. Most tests open a PostScene, set parameters on
 * the profile's HalfTone through Configure, render a frame and read DrawsOf<HalfTone>(), where the
 * last entry is pass 0 of the half-tone shader and earlier ones are the de-colour step and the
 * blur chain. Parameters have to be set before RenderFrame to show in its draws. The remaining
 * tests build a bare HalfTone and call Setup, Dispose or the accessors directly.
 */
using System.Numerics;
using Client.AOTScripts.render.post;
using Engine.App;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering.Volumes;

namespace Client.Tests.AOTScripts.render.post;

public sealed class HalfToneTests
{
    /// <summary>
    /// Takes the HalfTone already in the profile if there is one, so a second call in a test
    /// changes the mode and keeps the other parameters. Override sets the value and the override
    /// state together.
    /// </summary>
    private static HalfTone Configure(PostScene scene, HalfTone.PostTypes mode)
    {
        var effect = scene.Profile.TryGet<HalfTone>(out var existing) ? existing : scene.Add<HalfTone>();
        effect.mode.Override(mode);
        return effect;
    }

    /// <summary>
    /// HalfTone is active without an override and None is inactive with one, so the rows show that
    /// the value alone decides.
    /// </summary>
    [Theory]
    [InlineData(HalfTone.PostTypes.HalfTone, false, true)]
    [InlineData(HalfTone.PostTypes.Normal, true, true)]
    [InlineData(HalfTone.PostTypes.None, true, false)]
    [InlineData(HalfTone.PostTypes.None, false, false)]
    public void IsActiveWithAMaterialAndAModeOtherThanNoneWhateverItsOverrideState(HalfTone.PostTypes mode, bool overridden, bool active)
    {
        using var host = new HeadlessHost();
        var effect = new HalfTone();
        // Value and OverrideState are set apart because Override would also switch the state on
        // and the rows with false could not be expressed.
        effect.mode.Value = mode;
        effect.mode.OverrideState = overridden;

        // Setup makes the materials, without which IsActive stays false in every mode.
        effect.Setup();

        Assert.Equal(active, effect.IsActive());
    }

    /// <summary>
    /// Normal and Blur have no keyword of their own, so for them pass 0 must run with an empty set.
    /// </summary>
    [Theory]
    [InlineData(HalfTone.PostTypes.Normal, new string[0])]
    [InlineData(HalfTone.PostTypes.HalfTone, new[] { "_HALFTONE_ON" })]
    [InlineData(HalfTone.PostTypes.Glitch, new[] { "_GLITCH_ON" })]
    [InlineData(HalfTone.PostTypes.Diagonal, new[] { "_DIAGONAL_ON" })]
    [InlineData(HalfTone.PostTypes.Blur, new string[0])]
    public void EachModeSwitchesItsOwnKeywordOnAndTheOthersOffForTheFinalPassZero(HalfTone.PostTypes mode, string[] keywords)
    {
        using var scene = PostScene.Open();
        // A look with another keyword first, so switching it off shows.
        Configure(scene, mode == HalfTone.PostTypes.HalfTone ? HalfTone.PostTypes.Glitch : HalfTone.PostTypes.HalfTone);
        // This frame leaves a keyword on the material: Glitch's for the HalfTone row, HalfTone's
        // for the other rows. If the next frame failed to switch it off, the keyword set below
        // would hold one too many.
        scene.RenderFrame();
        Configure(scene, mode);

        scene.RenderFrame();

        var last = scene.DrawsOf<HalfTone>()[^1];
        Assert.Equal("My Post/My HalfTone#0 TempRT0 800x600 > _TemporaryRenderTexture0 800x600", last.ToString());
        // Both sides are sorted, so only the set of keywords counts and not the order in which
        // they were enabled.
        Assert.Equal(keywords.Order(), last.Keywords.Order());
        // 1 is the default of speed, which no row sets: it is sent for all five modes, even those
        // without a keyword.
        Assert.Equal(1f, last.Value("_Speed")!.Value.Float);
    }

    [Fact]
    public void TheHalfToneLookSendsTilingRadiusAndTheColourSet()
    {
        using var scene = PostScene.Open();
        var effect = Configure(scene, HalfTone.PostTypes.HalfTone);
        effect.tilling.Override(24f);
        effect.radius.Override(0.75f);
        effect.color01.Override(new Color(1f, 0f, 0f));
        effect.halfToneParams.Override(new Vector4(0.5f, 0.25f, 2f, 1f));
        effect.speed.Override(3f);

        scene.RenderFrame();

        var last = scene.DrawsOf<HalfTone>()[^1];
        Assert.Equal(24f, last.Value("_Tilling")!.Value.Float);
        Assert.Equal(0.75f, last.Value("_Radius")!.Value.Float);
        Assert.Equal(3f, last.Value("_Speed")!.Value.Float);
        // A colour built from three components has alpha 1, so red arrives as (1, 0, 0, 1).
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), last.Value("_Color01")!.Value.Vector);
        // color02 is not set in this test, so its default black arrives.
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), last.Value("_Color02")!.Value.Vector);
        Assert.Equal(new Vector4(0.5f, 0.25f, 2f, 1f), last.Value("_HalfToneParams")!.Value.Vector);
    }

    [Fact]
    public void TheGlitchLookSendsItsParametersAndLeavesTheColoursAsTheMaterialLastHeldThem()
    {
        using var scene = PostScene.Open();
        // The Diagonal look does send the colours, so this first frame stores green in the
        // material.
        var effect = Configure(scene, HalfTone.PostTypes.Diagonal);
        effect.color01.Override(new Color(0f, 1f, 0f));
        scene.RenderFrame();
        Configure(scene, HalfTone.PostTypes.Glitch);
        // Blue is set on the effect but must not arrive, because the Glitch look leaves _Color01
        // alone.
        effect.color01.Override(new Color(0f, 0f, 1f));
        effect.glitchVertical.Override(true);
        effect.glitchParams.Override(new Vector3(2f, 3f, 4f));

        scene.RenderFrame();

        var last = scene.DrawsOf<HalfTone>()[^1];
        // The bool parameter travels as an integer, 1 for true, so the kind is checked as well as
        // the number.
        Assert.Equal(ShaderValueKind.Int, last.Value("_Glitch_Vertical")!.Value.Kind);
        Assert.Equal(1, last.Value("_Glitch_Vertical")!.Value.Int);
        // The three-component parameter is widened to a vector with w = 0.
        Assert.Equal(new Vector4(2f, 3f, 4f, 0f), last.Value("_GlitchParams")!.Value.Vector);
        // Still the green of the frame before, not the blue set since.
        Assert.Equal(new Vector4(0f, 1f, 0f, 1f), last.Value("_Color01")!.Value.Vector);
    }

    /// <summary>
    /// The first row overrides with 0 and still gets pass 2, while the last has 0.6 without an
    /// override and gets a plain copy. The override state picks the pass, and the amount plays no
    /// part in the choice.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, "Blur/DualKawaseBlur#2")]
    [InlineData(true, 0.6f, "Blur/DualKawaseBlur#2")]
    [InlineData(false, 0.6f, "Engine/Blit#0")]
    public void TheImageIsDeColouredWithPassTwoOfTheBlurMaterialOnlyWhileDeColorIsOverridden(bool overridden, float value, string firstDraw)
    {
        using var scene = PostScene.Open();
        var effect = Configure(scene, HalfTone.PostTypes.Normal);
        effect.deColor.Value = value;
        effect.deColor.OverrideState = overridden;

        scene.RenderFrame();

        var first = scene.DrawsOf<HalfTone>()[0];
        Assert.Equal($"{firstDraw} _CameraColorAttachmentA 800x600 > TempRT0 800x600", first.ToString());
        Assert.Equal(FilterMode.Bilinear, scene.DrawsOf<HalfTone>()[^1].SourceFilter);
        // The amount is compared just for the rows drawn with the blur material, since the plain
        // copy is not the draw that uses it.
        if (overridden)
            Assert.Equal(value, first.Value("_DeColor")!.Value.Float);
    }

    /// <summary>
    /// The first level keeps the full 800 and each later one divides the width before it, in whole
    /// numbers: divisor 2 gives 800, 400, 200 and divisor 3 gives 800, 266.
    /// </summary>
    [Theory]
    [InlineData(1, 3, new[] { 800, 800, 800 })]
    [InlineData(2, 3, new[] { 800, 400, 200 })]
    [InlineData(3, 2, new[] { 800, 266 })]
    [InlineData(1, 0, new int[0])]
    public void TheBlurLookDividesEachLevelByDownSampleAndWithNoLevelsReachesPassZeroUnblurred(int downSample, int loopStep, int[] widths)
    {
        using var scene = PostScene.Open();
        var effect = Configure(scene, HalfTone.PostTypes.Blur);
        effect.downSmaple.Override(downSample);
        effect.loopStep.Override(loopStep);
        effect.blurRange.Override(3f);

        scene.RenderFrame();

        var draws = scene.DrawsOf<HalfTone>();
        // The blur shader's pass 0 goes down the chain, pass 1 comes back up and pass 2 is the
        // de-colour step, so the pass index keeps the three apart.
        var down = draws.Where(d => d.Shader == "Blur/DualKawaseBlur" && d.PassIndex == 0).ToList();
        Assert.Equal(widths, down.Select(d => d.TargetWidth));
        Assert.All(down, d => Assert.Equal(3f, d.Value("_BlurRange")!.Value.Float));
        // Going up takes one step fewer than going down: 3 levels need 2. Max keeps the expected
        // count at 0 instead of -1 when there are no levels.
        Assert.Equal(Math.Max(loopStep - 1, 0), draws.Count(d => d.Shader == "Blur/DualKawaseBlur" && d.PassIndex == 1));
        // The chain ends in "TempRT0", which pass 0 of the half-tone shader reads.
        Assert.Equal("TempRT0", draws[^1].Source);
        // Three levels give 8 draws: the opening copy, 3 down, 2 up, one more draw and the final
        // pass. With no levels only the opening copy and the final pass remain.
        Assert.Equal(loopStep == 0 ? 2 : loopStep * 2 + 2, draws.Count);
    }

    /// <summary>
    /// Each text both names a case and selects its branch in the test's switch, so the two must
    /// match to the letter. A text without a branch would run the default one, which is the loop
    /// step -3 case.
    /// </summary>
    public static TheoryData<string, int[]> OutOfRange => new()
    {
        // A divisor below 1 would divide by zero: the chain keeps every level at the size of the one before.
        { "down-sample 0 written through its accessor", [800, 800, 800] },
        { "down-sample -2 copied in", [800, 800, 800] },
        // A level count past the parameter's 0 to 4 would allocate and blit without bound.
        { "loop step 1000 written through its accessor", [800, 400, 200, 100] },
        { "loop step 1000 copied in", [800, 400, 200, 100] },
        { "loop step -3 copied in", [] },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void ADivisorOrLevelCountOutsideItsRangeIsClampedByTheChain(string why, int[] widths)
    {
        using var scene = PostScene.Open();
        var effect = Configure(scene, HalfTone.PostTypes.Blur);
        // Every case starts from divisor 2 and 3 levels and then spoils one of them. A bad divisor
        // therefore still gives three widths, and a level count limited to 4 gives 800, 400, 200,
        // 100.
        effect.downSmaple.Override(2);
        effect.loopStep.Override(3);
        switch (why)
        {
            case "down-sample 0 written through its accessor":
                // The argument's own range of 0 to 8 admits the 0, which lies below the effect's
                // range of 1 to 8.
                effect.SetDownSample(new ClampedIntParameter(0, 0, 8));
                break;
            case "down-sample -2 copied in":
                effect.GetDownSample().SetValue(new ClampedIntParameter(-2, -5, 5));
                break;
            case "loop step 1000 written through its accessor":
                effect.SetLoopStep(new ClampedIntParameter(1000, 0, 5000));
                // SetLoopStep itself brings 1000 down to the parameter's maximum of 4, before a
                // frame runs.
                Assert.Equal(4, effect.loopStep.Value);
                break;
            case "loop step 1000 copied in":
                // SetValue goes to the parameter directly and not through SetLoopStep. What it
                // stores is not asserted, only that the chain still runs 4 levels.
                effect.GetLoopStep().SetValue(new ClampedIntParameter(1000, 0, 5000));
                break;
            default:
                effect.GetLoopStep().SetValue(new ClampedIntParameter(-3, -5, 5));
                break;
        }

        scene.RenderFrame();

        var down = scene.DrawsOf<HalfTone>().Where(d => d.Shader == "Blur/DualKawaseBlur" && d.PassIndex == 0).ToList();
        Assert.Equal(widths, down.Select(d => d.TargetWidth));
        // Each temporary texture taken during the frame must have been given back, also when the
        // level count was limited.
        Assert.Equal(0, scene.Pipeline.Context.TemporaryCount);
    }

    [Fact]
    public void WithoutABlurMaterialTheDeColourStepIsAPlainCopyAndTheBlurLookIsSkipped()
    {
        // The built-in folder holds only the half-tone shader and material, so the lookup of the
        // blur shader fails. It must exist before the scene opens on it.
        using var builtins = TempBuiltins.With(shaders: ["HalfTone"], materials: ["HalfTone"]);
        using var scene = PostScene.Open(builtinRoot: builtins.Root);
        var effect = Configure(scene, HalfTone.PostTypes.Blur);
        // An overridden deColor would normally choose pass 2 of the blur material, and loopStep 2
        // would add levels. Both depend on the missing material.
        effect.deColor.Override(1f);
        effect.loopStep.Override(2);

        scene.RenderFrame();

        Assert.Equal(["Engine/Blit#0", "My Post/My HalfTone#0"], scene.DrawsOf<HalfTone>().Select(d => $"{d.Shader}#{d.PassIndex}"));
    }

    [Fact]
    public void WithoutTheHalfToneShaderItStaysInactiveAndTriesAgainNextFrame()
    {
        // The opposite case: the blur shader is present and the half-tone shader, which the effect
        // cannot run without, is missing.
        using var builtins = TempBuiltins.With(shaders: ["DualKawaseBlur"], materials: ["DualBlur"]);
        using var scene = PostScene.Open(builtinRoot: builtins.Root);
        Configure(scene, HalfTone.PostTypes.HalfTone);

        scene.RenderFrame();
        Assert.False(scene.InStack<HalfTone>().IsActive());

        // Only the shader is added between the frames. The test calls no Setup itself, so the
        // second frame has to repeat the lookup.
        Shader.Load(File.ReadAllText(TempBuiltins.ShippedShader("HalfTone")), "HalfTone");
        scene.RenderFrame();

        Assert.True(scene.InStack<HalfTone>().IsActive());
        // One de-colour copy and one final pass, as for any look without blur.
        Assert.Equal(2, scene.DrawsOf<HalfTone>().Count);
    }

    [Fact]
    public void EachOfItsTwoMissingShadersIsLoggedOnceWhileTheOtherIsFound()
    {
        using var builtins = TempBuiltins.With();
        // The scene's frames are not run: the other effects would look for their shaders too.
        using var scene = PostScene.Open(builtinRoot: builtins.Root);
        // Attached once the scene is open, so the Setup calls below are what fills it.
        using var log = new LogRecorder(scene.Runtime.Log);
        var effect = new HalfTone();
        effect.mode.Override(HalfTone.PostTypes.HalfTone);

        // Both shaders are missing in these two calls, and the second call must add no message to
        // those of the first.
        effect.Setup();
        effect.Setup();
        Shader.Load(File.ReadAllText(TempBuiltins.ShippedShader("HalfTone")), "HalfTone");
        // The half-tone material can now be made. The blur shader is still missing, and finding
        // the other one must not cause it to be reported again.
        effect.Setup();
        effect.Setup();

        // Four Setup calls leave exactly two errors, with the half-tone shader looked up first.
        Assert.Equal(
        [
            "Cannot create a material: shader \"My Post/My HalfTone\" was not found.",
            "Cannot create a material: shader \"Blur/DualKawaseBlur\" was not found.",
        ], log.Errors);
        // The effect is active without its blur material, so only the half-tone material is
        // required.
        Assert.True(effect.IsActive());
    }

    [Fact]
    public void GetColorGivesColor01ForOneAndColor02ForAnyOtherType()
    {
        var effect = new HalfTone();

        // Assert.Same compares references: the caller gets the effect's own parameter, and
        // changing it changes the effect.
        Assert.Same(effect.color01, effect.GetColor(1));
        Assert.Same(effect.color02, effect.GetColor(0));
        Assert.Same(effect.color02, effect.GetColor(2));
        // Writing follows the same rule as reading: 1 goes to color01, and 7, like 0 and 2 above,
        // means color02.
        effect.SetColor(new ColorParameter(Color.Red), 1);
        effect.SetColor(new ColorParameter(Color.Blue), 7);
        Assert.Equal((Color.Red, Color.Blue), (effect.color01.Value, effect.color02.Value));
    }

    [Fact]
    public void ReadsGiveTheEffectsOwnParametersAndWritesCopyTheValueWithoutRangeOrOverrideState()
    {
        var effect = new HalfTone();

        // The source is overridden but only its value is taken, so loopStep ends as 3 with the
        // override state still false.
        effect.SetLoopStep(new ClampedIntParameter(3, 0, 4, overrideState: true));
        // 5 lies outside deColor's range of 0 to 1 and is kept, unlike SetLoopStep, which limits
        // its value. The 20 given to SetBlurRange is likewise past that parameter's maximum of 10.
        effect.SetDeColor(new ClampedFloatParameter(5f, 0f, 10f));
        // The getter hands out the live parameter, so this override, state included, lands on the
        // effect itself.
        effect.GetMode().Override(HalfTone.PostTypes.Diagonal);
        effect.SetBlurRange(new FloatParameter(20f));

        Assert.Equal((3, false), (effect.loopStep.Value, effect.loopStep.OverrideState));
        Assert.Equal(5f, effect.deColor.Value);
        Assert.Equal((HalfTone.PostTypes.Diagonal, true), (effect.mode.Value, effect.mode.OverrideState));
        Assert.Equal(20f, effect.GetBlurRange().Value);
        Assert.Same(effect.halfToneParams, effect.GetHalfToneParams());
        Assert.Same(effect.glitchParams, effect.GetGlitchParams());
        Assert.Same(effect.glitchVertical, effect.GetGlitchVertical());
        Assert.Same(effect.downSmaple, effect.GetDownSample());
        Assert.Same(effect.deColor, effect.GetDeColor());
        Assert.Same(effect.loopStep, effect.GetLoopStep());
    }

    [Fact]
    public void DisposeDestroysTheMaterialsAndTheNextSetupMakesNewOnes()
    {
        using var host = new HeadlessHost();
        var effect = new HalfTone();
        // The default mode None would make IsActive false in any case, and the check after Dispose
        // would then prove nothing.
        effect.mode.Value = HalfTone.PostTypes.Normal;
        effect.Setup();

        effect.Dispose();

        Assert.False(effect.IsActive());
        // The same instance is used again: Dispose must leave it in a state from which Setup can
        // make the materials anew.
        effect.Setup();
        Assert.True(effect.IsActive());
    }
}
