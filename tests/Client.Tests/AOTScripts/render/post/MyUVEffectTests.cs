/*
 * Checks when MyUVEffect runs and what it draws, using recorded draws instead of real pixels. The
 * activation test sets up a bare effect under a headless host; the others add it to a PostScene
 * profile, render a frame and read its draws or its state in the stack.
 */
using System.Numerics;
using Client.AOTScripts.render.post;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.AOTScripts.render.post;

public sealed class MyUVEffectTests
{
    /// <summary>
    /// An overridden false runs and a true without override does not: toggle's override state is
    /// the switch, and its value is ignored.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void RunsWhileToggleIsOverriddenWhateverItsValue(bool value, bool overridden, bool active)
    {
        using var host = new HeadlessHost();
        var effect = new MyUVEffect();
        effect.toggle.Value = value;
        effect.toggle.OverrideState = overridden;

        effect.Setup();

        Assert.Equal(active, effect.IsActive());
    }

    [Fact]
    public void DrawsEveryPassIntoAHighRangeTemporaryThenIntoTheDestinationBothWithTheDefaultValues()
    {
        using var scene = PostScene.Open();
        // Overriding with false is enough to make the effect draw, and the other parameters keep
        // their defaults.
        scene.Add<MyUVEffect>().toggle.Override(false);

        scene.RenderFrame();

        var draws = scene.DrawsOf<MyUVEffect>();
        Assert.Equal(
        [
            "MyPost/MyUVEffect#0 _CameraColorAttachmentA 800x600 > TempRT0 800x600",
            "MyPost/MyUVEffect#0 TempRT0 800x600 > _TemporaryRenderTexture0 800x600",
        ], draws.Select(d => d.ToString()));
        // The temporary is high range, so the first pass does not clip bright values before the
        // second pass reads them.
        Assert.Equal(RenderTextureFormat.DefaultHdr, draws[0].TargetDescriptor.ColorFormat);
        Assert.Equal(FilterMode.Bilinear, draws[1].SourceFilter);
        // Values set after the first copy was recorded still reach it: both draw when the buffer runs.
        Assert.All(draws, d =>
        {
            Assert.Equal([0.5f, 1f, 0.125f, 0.227f, 0.65f], new[] { "_DeColor", "_MaskPow", "_Speed", "_Min", "_Max" }.Select(n => d.Value(n)!.Value.Float));
            // _Tillng is the shader's property name as spelled there, and the value must arrive as
            // an integer.
            Assert.Equal((ShaderValueKind.Int, 80), (d.Value("_Tillng")!.Value.Kind, d.Value("_Tillng")!.Value.Int));
            Assert.Equal(new Vector4(1f, 1f, 1f, 1f), d.Value("_ColorA")!.Value.Vector);
            Assert.Equal(new Vector4(0.9f, 0.9f, 0.9f, 1f), d.Value("_ColorB")!.Value.Vector);
        });
    }

    [Fact]
    public void TheDeColourAmountComesFromTheProfileThoughTheFieldIsPrivate()
    {
        using var scene = PostScene.Open();
        var effect = scene.Add<MyUVEffect>();
        effect.toggle.Override(true);
        // The field cannot be reached from here, so the parameter is looked up by its field name,
        // which also works for private fields.
        var deColor = (Engine.Rendering.Volumes.ClampedFloatParameter)effect.FindParameter("deColor")!;
        deColor.Override(0.1f);

        scene.RenderFrame();

        Assert.Equal(0.1f, scene.DrawsOf<MyUVEffect>()[1].Value("_DeColor")!.Value.Float, 5);
    }

    [Fact]
    public void WithoutItsShaderItStaysInactive()
    {
        // An empty set of built-ins makes the shader lookup fail, so no material can be made
        // although toggle is overridden.
        using var builtins = TempBuiltins.With();
        using var scene = PostScene.Open(builtinRoot: builtins.Root);
        scene.Add<MyUVEffect>().toggle.Override(true);

        scene.RenderFrame();

        Assert.False(scene.InStack<MyUVEffect>().IsActive());
        Assert.Empty(scene.DrawsOf<MyUVEffect>());
    }
}
