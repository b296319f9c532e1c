/*
 * Checks when the outline effect is active, what its single draw sends to the shader, and how it
 * copes with missing resources. The first test drives Setup and IsActive directly on a bare
 * effect, while the others add it to a volume profile and render a frame, so that the custom post
 * feature does the calling. The recorded draws are then the evidence.
 */
using System.Numerics;
using Client.AOTScripts.render.post;
using Engine.Hosting;
using Engine.Mathematics;

namespace Client.Tests.AOTScripts.render.post;

public sealed class PostOutLineTests
{
    /// <summary>
    /// The two cases set value and override state to opposites: false with override runs, true
    /// without it does not. Only OverrideState therefore decides.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void RunsWhileToggleIsOverriddenWhateverItsValue(bool value, bool overridden, bool active)
    {
        using var host = new HeadlessHost();
        var effect = new PostOutLine();
        effect.toggle.Value = value;
        effect.toggle.OverrideState = overridden;

        effect.Setup();

        Assert.Equal(active, effect.IsActive());
    }

    [Fact]
    public void OneFullScreenPassFromTheSourceIntoTheDestinationWithTheInverseProjectionAndThresholds()
    {
        using var scene = PostScene.Open();
        var outline = scene.Add<PostOutLine>();
        outline.toggle.Override(true);
        outline.depthThreshold.Override(3f);
        outline.color.Override(new Color(0f, 0f, 0f));

        scene.RenderFrame();

        var draw = Assert.Single(scene.DrawsOf<PostOutLine>());
        Assert.Equal("MyPost/PostOutLine#0 _CameraColorAttachmentA 800x600 > _TemporaryRenderTexture0 800x600", draw.ToString());
        // Only the 3 was set above; the other four numbers are the component's own defaults, so
        // changing a default breaks this line.
        Assert.Equal([1f, 3f, 0.4f, 0.5f, 7f],
            new[] { "_Scale", "_DepthThreshold", "_NormalThreshold", "_DepthNormalThreshold", "_DepthNormalThresholdScale" }.Select(n => draw.Value(n)!.Value.Float));
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), draw.Value("_Color")!.Value.Vector);
        Matrix4x4.Invert(scene.Camera.ProjectionMatrix, out var inverse);
        Assert.Equal(inverse, draw.Value("_ClipToView")!.Value.Matrix);
        // Clip space back through _ClipToView lands on the near plane.
        var near = Vector4.Transform(new Vector4(0f, 0f, -1f, 1f), draw.Value("_ClipToView")!.Value.Matrix);
        // A clip z of -1 is the near end of an OpenGL-style depth range. Dividing by W undoes the
        // perspective, and the result equals the positive near distance to three decimals, so
        // depth grows away from the camera here.
        Assert.Equal(scene.Camera.NearClipPlane, near.Z / near.W, 3);
    }

    [Fact]
    public void AMissingMaterialResourceFallsBackToTheShaderAndAMissingShaderLeavesItInactive()
    {
        // Holds the shader file but no material file, so a draw can only come from the fallback.
        using var shadersOnly = TempBuiltins.With(shaders: ["PostOutLine"]);
        // The block disposes this scene and its host before the second one opens.
        using (var scene = PostScene.Open(builtinRoot: shadersOnly.Root))
        {
            scene.Add<PostOutLine>().toggle.Override(true);
            scene.RenderFrame();
            Assert.Single(scene.DrawsOf<PostOutLine>());
        }
        using var nothing = TempBuiltins.With();
        using (var scene = PostScene.Open(builtinRoot: nothing.Root))
        {
            scene.Add<PostOutLine>().toggle.Override(true);
            scene.RenderFrame();
            Assert.False(scene.InStack<PostOutLine>().IsActive());
            Assert.Empty(scene.DrawsOf<PostOutLine>());
        }
    }
}
