/*
 * Follows on the headless host when the depth-normals feature makes the pipeline produce normals.
 * A probe pass at the end of the frame notes whether the camera requires a normals texture, so the
 * list gains one entry per frame with the single camera used here. The tests compare that list
 * with the frames in which the feature was on, and look up its pass among the executed ones.
 */
using Client.AOTScripts.render.features;
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.features;

public sealed class DepthNormalsFeatureTests
{
    [Fact]
    public void SwitchedOffNothingIsQueuedAndNoNormalsAreMade()
    {
        var (host, _) = FeatureScene.Recording();
        using var __ = host;
        FeatureScene.Camera();
        var made = new List<bool>();
        FeatureScene.Use(host.Runtime, new DepthNormalsFeature(), Probe(made));

        host.RunFrames(2);

        Assert.Equal([false, false], made);
        Assert.DoesNotContain(RenderPipeline.Of(host.Runtime).Renderer.ExecutedPasses, p => p is DepthNormalsFeature.DepthNormalsPass);
    }

    [Fact]
    public void SwitchedOnTheNormalsComeFromTheNextFrameWhileQueuedAndStopAtOnceWhenSwitchedOff()
    {
        var (host, _) = FeatureScene.Recording();
        using var __ = host;
        FeatureScene.Camera();
        var made = new List<bool>();
        var feature = new DepthNormalsFeature { NormalTexture = true };
        FeatureScene.Use(host.Runtime, feature, Probe(made));

        host.RunFrames(3);
        // Three frames have run, yet a single pass is expected: the executed list does not add up
        // over frames.
        var pass = Assert.Single(RenderPipeline.Of(host.Runtime).Renderer.ExecutedPasses.OfType<DepthNormalsFeature.DepthNormalsPass>());
        Assert.Equal(RenderPassEvent.AfterRenderingOpaques, pass.RenderPassEvent);
        Assert.Equal(RenderPassInput.Normal, pass.Input);
        feature.NormalTexture = false;
        host.RunFrame();
        feature.NormalTexture = true;
        host.RunFrame();

        // The pass keeps its declaration, so once queued again it asks at once.
        Assert.Equal([false, true, true, false, true], made);
        // Create does not rebuild the pass.
        feature.ValidateSettings();
        host.RunFrame();
        Assert.Same(pass, RenderPipeline.Of(host.Runtime).Renderer.ExecutedPasses.OfType<DepthNormalsFeature.DepthNormalsPass>().Single());
    }

    private static ProbeFeature Probe(List<bool> made) =>
        new(new ProbePass(RenderPassEvent.AfterRendering, (_, data) => made.Add(data.CameraData.RequiresNormalsTexture)));
}
