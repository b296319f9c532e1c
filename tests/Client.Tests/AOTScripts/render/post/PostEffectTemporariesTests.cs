/*
 * Runs each listed post effect by hand on its own command buffer and checks that its temporary
 * targets are given back once that buffer has executed. Make turns a name from Effects into an
 * effect configured to be active, and a feature placed ahead of the custom post feature captures
 * the rendering data that Render takes by reference. The frame has to be rendered first, because
 * it is what fills that data.
 */
using Client.AOTScripts.render.post;
using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>Every effect gives back, within its own commands, each temporary target it takes.</summary>
public sealed class PostEffectTemporariesTests
{
    public static TheoryData<string> Effects => new() { "CircleBukehBlur", "DualBlur", "RadialBlur", "HalfTone/Blur", "HalfTone/DeColor", "MyUVEffect", "PostOutLine" };

    /// <summary>
    /// The last arm catches unlisted names, so a name added to Effects without an arm here would
    /// silently test PostOutLine again.
    /// </summary>
    private static CustomPostComponent Make(string name) => name switch
    {
        "CircleBukehBlur" => new CircleBukehBlur { blurRadius = { Value = 2f, OverrideState = true }, downSmaple = { Value = 2 } },
        "DualBlur" => new DualBlur { loopStep = { Value = 4, OverrideState = true } },
        "RadialBlur" => new RadialBlur { loopStep = { OverrideState = true } },
        "HalfTone/Blur" => new HalfTone { mode = { Value = HalfTone.PostTypes.Blur }, loopStep = { Value = 4 }, downSmaple = { Value = 2 } },
        "HalfTone/DeColor" => new HalfTone { mode = { Value = HalfTone.PostTypes.HalfTone }, deColor = { OverrideState = true } },
        "MyUVEffect" => new MyUVEffect { toggle = { OverrideState = true } },
        _ => new PostOutLine { toggle = { OverrideState = true } },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void AnEffectReleasesEveryTemporaryItTakes(string name)
    {
        var capture = new CaptureFeature();
        using var scene = PostScene.Open(before: capture);
        scene.RenderFrame();
        var effect = Make(name);
        effect.Setup();
        Assert.True(effect.IsActive());
        var source = RTHandles.Alloc(new RenderTextureDescriptor(PostScene.Width, PostScene.Height), name: "Source");
        var destination = RTHandles.Alloc(new RenderTextureDescriptor(PostScene.Width, PostScene.Height), name: "Destination");
        var pool = RenderDevice.Of(scene.Runtime).Pool;
        // Counted after both handles are allocated, so a higher count at the end can only come
        // from the effect's own commands.
        int inUse = pool.InUseCount;
        var cmd = CommandBufferPool.Get("Effect");
        // Drops the draws of the warm-up frame, so that the first and last recorded draws below
        // belong to the effect.
        scene.Recorder.Clear();

        effect.Render(cmd, ref capture.Data, source.Identifier, destination.Identifier);
        scene.Pipeline.Context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);

        Assert.Equal(0, scene.Pipeline.Context.TemporaryCount);
        Assert.Equal(inUse, pool.InUseCount);
        // Only the two ends of the chain are fixed; draws between them may go through temporaries.
        Assert.Equal("Source", scene.Recorder.Draws[0].Source);
        Assert.Equal("Destination", scene.Recorder.Draws[^1].Target);
    }
}
