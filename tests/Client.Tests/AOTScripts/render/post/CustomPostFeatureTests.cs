/*
 * Drives CustomPostFeature through whole frames of a PostScene and checks which volume effects it
 * gathers, how it sorts them into its four passes, and what those passes draw. A typical test
 * turns probes on in the profile through Switch, renders, then reads the evidence: the feature's
 * fields, the Journal in which a probe notes the calls it got, and the recorder's draws and debug
 * groups. Overrides must be set before the frame that is to show them. One test runs a pass by
 * hand, and the later ones cover teardown, re-creation, late type registration and settings read
 * from JSON.
 */
using Client.AOTScripts.render.post;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.post;

public sealed class CustomPostFeatureTests
{
    /// <summary>
    /// Sets the override on the profile's component but returns the stack's instance, because that
    /// is the object the feature gathers and calls, and so the one whose Journal fills. A probe
    /// already in the profile is reused, so a second call for the same type changes its switch and
    /// adds no duplicate.
    /// </summary>
    private static ProbeEffect Switch<T>(PostScene scene, bool on = true) where T : ProbeEffect, new()
    {
        var probe = scene.Profile.Has<T>() ? scene.Profile.Components.OfType<T>().Single() : scene.Add<T>();
        probe.on.Override(on);
        return scene.InStack<T>();
    }

    [Fact]
    public void CreateNamesTheFeatureAndGathersTheStacksInstanceOfEveryCustomEffectInTheVolumeSystemsOrder()
    {
        using var scene = PostScene.Open(probes: true);

        scene.RenderFrame();

        Assert.Equal("自定义后处理Feature", scene.Feature.Name);
        // Sequence equality, so the order counts too: the six effects of the client come first,
        // then the seven probes, each group alphabetical by type name.
        Assert.Equal(
        [
            typeof(CircleBukehBlur), typeof(DualBlur), typeof(HalfTone), typeof(MyUVEffect), typeof(PostOutLine), typeof(RadialBlur),
            typeof(Probes.A), typeof(Probes.AfterDbuffer), typeof(Probes.AfterPost), typeof(Probes.B), typeof(Probes.BeforeOpaque),
            typeof(Probes.BeforePost), typeof(Probes.C),
        ], scene.Feature.components!.Select(c => c.GetType()));
        // Identity matters here: values blended into the stack would not reach a copy of the
        // effect.
        Assert.All(scene.Feature.components!, c => Assert.Same(scene.Stack.GetComponent(c.GetType()), c));
    }

    [Fact]
    public void EachInjectionPointGetsOnePassAtItsEventWithItsEffectsByPriorityThenTypeOrder()
    {
        using var scene = PostScene.Open(probes: true);

        scene.RenderFrame();

        var f = scene.Feature;
        var passes = new[] { f.beforeOpaque!, f.afterOpaque!, f.beforePostprocess!, f.afterPostprocess! };
        Assert.Equal(["BeforeOpaque", "AfterOpaque", "BeforePostPorcess", "AfterPostProcess"], passes.Select(p => p.profilerTag));
        Assert.Equal([250, 300, 550, 600], passes.Select(p => (int)p.RenderPassEvent));
        // The four lists hold 3, 3, 5 and 1 effects, 12 of the 13 gathered; the one left over is
        // Probes.AfterDbuffer.
        Assert.Equal([typeof(HalfTone), typeof(PostOutLine), typeof(Probes.BeforeOpaque)], f.beforeOpaque!.volumeComponents.Select(c => c.GetType()));
        // C has the lower priority; A and B keep their type order.
        Assert.Equal([typeof(Probes.C), typeof(Probes.A), typeof(Probes.B)], f.afterOpaque!.volumeComponents.Select(c => c.GetType()));
        Assert.Equal([typeof(CircleBukehBlur), typeof(DualBlur), typeof(MyUVEffect), typeof(RadialBlur), typeof(Probes.BeforePost)],
            f.beforePostprocess!.volumeComponents.Select(c => c.GetType()));
        Assert.Equal([typeof(Probes.AfterPost)], f.afterPostprocess!.volumeComponents.Select(c => c.GetType()));
        Assert.All(passes, p => Assert.Null(p.profilerSamplers));
    }

    [Fact]
    public void EveryEffectIsSetUpEachFrameButOnlyPassesWithAnActiveEffectAreQueued()
    {
        using var scene = PostScene.Open(probes: true);
        var a = Switch<Probes.A>(scene);

        scene.RenderFrame();
        scene.RenderFrame();

        // A pass that was not queued is missing from ExecutedPasses, which is how an idle
        // injection point is told from one that ran and drew nothing.
        var executed = scene.Pipeline.Renderer.ExecutedPasses.Select(p => p.ProfilingSampler.Name).ToList();
        Assert.Contains("AfterOpaque", executed);
        Assert.DoesNotContain("BeforeOpaque", executed);
        Assert.DoesNotContain("BeforePostPorcess", executed);
        Assert.DoesNotContain("AfterPostProcess", executed);
        Assert.Equal(2, a.Journal.Count(j => j.StartsWith("Render", StringComparison.Ordinal)));
        // The lists are exact: two frames give two Setup and IsActive pairs, in that order. B
        // shares the AfterOpaque pass with the active A, yet it gets no Render call of its own.
        foreach (var idle in new ProbeEffect[] { scene.InStack<Probes.B>(), scene.InStack<Probes.BeforeOpaque>(), scene.InStack<Probes.AfterPost>() })
            Assert.Equal(["Setup", "IsActive", "Setup", "IsActive"], idle.Journal);
        // Gathered, but its injection point has no pass.
        Assert.Empty(scene.InStack<Probes.AfterDbuffer>().Journal);
    }

    [Fact]
    public void ACameraWithPostProcessingOffGetsNoPassAndNoEffectIsSetUp()
    {
        using var scene = PostScene.Open(probes: true);
        var a = Switch<Probes.A>(scene);
        // A is switched on, so the empty Journal below can come only from the camera's setting,
        // and it shows that even Setup is skipped.
        scene.Camera.RenderPostProcessing = false;

        scene.RenderFrame();

        Assert.Empty(a.Journal);
        Assert.DoesNotContain(scene.Pipeline.Renderer.ExecutedPasses, p => p is CustomPostRenderPass);
    }

    /// <summary>
    /// The strings are handle identifiers as printed: a named texture stands in quotes, the camera
    /// target does not. They are compared unresolved, so "camera target" here may still stand for a
    /// colour attachment when the pass draws.
    /// </summary>
    [Theory]
    [InlineData("BeforeOpaque", "camera target", "\"_CameraColorAttachmentA\"")]
    [InlineData("AfterOpaque", "camera target", "\"_CameraColorAttachmentA\"")]
    [InlineData("BeforePost", "camera target", "camera target")]
    [InlineData("AfterPost", "\"_CameraColorAttachmentA\"", "\"_CameraColorAttachmentA\"")]
    public void EachPassReadsAndWritesTheTargetsOfItsInjectionPoint(string probe, string source, string destination)
    {
        using var scene = PostScene.Open(probes: true);
        // Run for its side effect, hence the discard. Any name without an arm of its own falls
        // through to AfterPost, so a new row for another injection point needs a new arm.
        _ = probe switch
        {
            "BeforeOpaque" => Switch<Probes.BeforeOpaque>(scene),
            "AfterOpaque" => Switch<Probes.A>(scene),
            "BeforePost" => Switch<Probes.BeforePost>(scene),
            _ => Switch<Probes.AfterPost>(scene),
        };

        scene.RenderFrame();

        // Single also checks that the one probe switched on caused exactly one custom pass to run.
        var pass = scene.Pipeline.Renderer.ExecutedPasses.OfType<CustomPostRenderPass>().Single();
        Assert.Equal((source, destination), (pass.source.Identifier().ToString(), pass.destination.Identifier().ToString()));
    }

    [Fact]
    public void AfterPostProcessingACameraThatDoesNotResolveTheFinalImageUsesTheCameraTarget()
    {
        using var scene = PostScene.Open(probes: true);
        Switch<Probes.AfterPost>(scene);
        // MakeCamera is given a texture, which is cleared again at once so that the overlay has no
        // target of its own. In the stack it comes after the main camera, which leaves the overlay
        // as the camera that resolves the final image.
        var overlay = PostScene.MakeCamera("Overlay", new RenderTexture(8, 8, 0));
        overlay.TargetTexture = null;
        overlay.RenderType = CameraRenderType.Overlay;
        scene.Camera.CameraStack.Add(overlay);
        var seen = new List<string>();
        // Both cameras go through the same pass object, whose handles are set anew for each
        // camera. They are therefore turned into text as each camera ends; read after the frame,
        // they would show the overlay's values alone.
        scene.Pipeline.EndCameraRendering += camera =>
        {
            var pass = scene.Feature.afterPostprocess!;
            seen.Add($"{camera.Name}: {pass.source.Identifier()}>{pass.destination.Identifier()}");
        };

        scene.RenderFrame();

        Assert.Equal(["Main Camera: camera target>camera target", "Overlay: \"_CameraColorAttachmentA\">\"_CameraColorAttachmentA\""], seen);
    }

    [Fact]
    public void OneActiveEffectRendersTheSourceIntoTheFirstTemporaryWhichIsThenCopiedToTheDestination()
    {
        using var scene = PostScene.Open(probes: true);
        var a = Switch<Probes.A>(scene);

        scene.RenderFrame();

        // The effect is handed the camera target identifier, while the recorder below names the
        // texture it resolves to, _CameraColorAttachmentA. A lone effect reads the source
        // directly, with no copy in front.
        Assert.Equal("Render camera target>\"_TemporaryRenderTexture0\"", a.Journal.Single(j => j.StartsWith("Render", StringComparison.Ordinal)));
        // The effect's draw lies between its own push and pop, and the closing copy comes after
        // the pop, so the copy is not counted in the effect's sample. Lines starting with "target"
        // are filtered out.
        Assert.Equal(
        [
            "push AfterOpaque",
            $"push {typeof(Probes.A).FullName}",
            "draw Engine/Blit#0 _CameraColorAttachmentA>_TemporaryRenderTexture0",
            "pop",
            "draw Engine/Blit#0 _TemporaryRenderTexture0>_CameraColorAttachmentA",
        ], scene.PassLog("AfterOpaque").Where(l => !l.StartsWith("target", StringComparison.Ordinal)));
        // The second temporary was never taken: a temporary is visible to shaders under its name once it is.
        Assert.False(ShaderLibrary.Of(scene.Runtime).TryGetGlobal("_TemporaryRenderTexture1", out _));
    }

    [Fact]
    public void TwoActiveEffectsPingPongBetweenTheTemporariesAfterACopyOfTheSource()
    {
        using var scene = PostScene.Open(probes: true);
        var a = Switch<Probes.A>(scene);
        var c = Switch<Probes.C>(scene);

        scene.RenderFrame();

        // C runs first and reads temporary 0, which already holds the copied source; A then reads
        // C's result from temporary 1 and writes back to 0. After an even number of effects the
        // result lies in temporary 0.
        Assert.Equal("Render \"_TemporaryRenderTexture0\">\"_TemporaryRenderTexture1\"", c.Journal.Single(j => j.StartsWith("Render", StringComparison.Ordinal)));
        Assert.Equal("Render \"_TemporaryRenderTexture1\">\"_TemporaryRenderTexture0\"", a.Journal.Single(j => j.StartsWith("Render", StringComparison.Ordinal)));
        var draws = scene.PassLog("AfterOpaque").Where(l => l.StartsWith("draw", StringComparison.Ordinal));
        Assert.Equal(
        [
            "draw Engine/Blit#0 _CameraColorAttachmentA>_TemporaryRenderTexture0",
            "draw Engine/Blit#0 _TemporaryRenderTexture0>_TemporaryRenderTexture1",
            "draw Engine/Blit#0 _TemporaryRenderTexture1>_TemporaryRenderTexture0",
            "draw Engine/Blit#0 _TemporaryRenderTexture0>_CameraColorAttachmentA",
        ], draws);
    }

    [Fact]
    public void WithThreeActiveEffectsTheFinalCopyReadsTheSecondTemporary()
    {
        using var scene = PostScene.Open(probes: true);
        Switch<Probes.A>(scene);
        var b = Switch<Probes.B>(scene);
        Switch<Probes.C>(scene);

        scene.RenderFrame();

        Assert.Equal("Render \"_TemporaryRenderTexture0\">\"_TemporaryRenderTexture1\"", b.Journal.Single(j => j.StartsWith("Render", StringComparison.Ordinal)));
        // The order is C, A, B: 0 to 1, 1 to 0, 0 to 1. An odd count from three upwards therefore
        // ends in temporary 1, whereas a single effect ends in temporary 0 because it skips the
        // first copy.
        Assert.Equal("draw Engine/Blit#0 _TemporaryRenderTexture1>_CameraColorAttachmentA", scene.PassLog("AfterOpaque").Last(l => l.StartsWith("draw", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheTemporariesHaveNoDepthBufferAndOneSampleEvenOnAMultisampledCameraWithDepth()
    {
        using var scene = PostScene.Open(probes: true, msaa: 4);
        Switch<Probes.A>(scene);
        Switch<Probes.B>(scene);

        scene.RenderFrame();

        // NotEmpty guards the check that follows, since Assert.All passes on an empty list.
        var temporaries = scene.Recorder.Draws.Where(d => d.Target.StartsWith("_TemporaryRenderTexture", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(temporaries);
        Assert.All(temporaries, d => Assert.Equal(
            new RenderTextureDescriptor(PostScene.Width, PostScene.Height, RenderTextureFormat.DefaultLdr, 0, 1), d.TargetDescriptor));
        // Proves the premise: the camera's attachment really had 4 samples and 32 depth bits, so
        // the plain temporaries above are the pass's doing and not simply inherited.
        Assert.Contains(scene.Recorder.Draws, d => d.Source == "_CameraColorAttachmentA" && d.SourceDescriptor.MsaaSamples == 4 && d.SourceDescriptor.DepthBufferBits == 32);
    }

    [Fact]
    public void EachEffectRendersInsideAProfilingSampleNamedByItsFullTypeName()
    {
        using var scene = PostScene.Open(probes: true);
        Switch<Probes.A>(scene);
        Switch<Probes.C>(scene);

        scene.RenderFrame();

        // The prefix "push Client" keeps the groups named after a type in the Client namespace and
        // drops the pass's own "push AfterOpaque". C comes first by its lower priority.
        Assert.Equal([$"push {typeof(Probes.C).FullName}", $"push {typeof(Probes.A).FullName}"],
            scene.PassLog("AfterOpaque").Where(l => l.StartsWith("push Client", StringComparison.Ordinal)));
    }

    [Fact]
    public void APassWithoutActiveEffectsCopiesItsSourceUnchangedThroughTheFirstTemporaryAndReleasesBoth()
    {
        var capture = new CaptureFeature();
        using var scene = PostScene.Open(before: capture);
        // The frame comes first so that there is a live context, and rendering data in the capture
        // feature, to pass to Execute by hand.
        scene.RenderFrame();
        var context = scene.Pipeline.Context;
        var source = RTHandles.Alloc(new RenderTextureDescriptor(PostScene.Width, PostScene.Height), name: "Source");
        var destination = RTHandles.Alloc(new RenderTextureDescriptor(PostScene.Width, PostScene.Height), name: "Destination");
        var pass = new CustomPostRenderPass("Empty", []);
        var from = default(RenderTargetHandle);
        from.Init(source.Identifier);
        var to = default(RenderTargetHandle);
        to.Init(destination.Identifier);
        pass.Setup(from, to);
        // Counted after the two textures are allocated and just before Execute, so that a
        // difference afterwards can come only from temporaries the pass did not give back.
        // Clearing the recorder likewise drops the draws of the frame.
        int inUse = Engine.Graphics.RenderDevice.Of(scene.Runtime).Pool.InUseCount;
        scene.Recorder.Clear();

        pass.Execute(context, ref capture.Data);

        // Even with an empty effect list the image goes through temporary 0 on its way, 800x600
        // throughout, so the destination still receives the source.
        Assert.Equal(["Engine/Blit#0 Source 800x600 > _TemporaryRenderTexture0 800x600", "Engine/Blit#0 _TemporaryRenderTexture0 800x600 > Destination 800x600"],
            scene.Recorder.Draws.Select(d => d.ToString()));
        Assert.Equal(0, context.TemporaryCount);
        Assert.Equal(inUse, Engine.Graphics.RenderDevice.Of(scene.Runtime).Pool.InUseCount);
    }

    [Fact]
    public void DisposingTheFeatureDisposesEveryGatheredEffectOnce()
    {
        using var scene = PostScene.Open(probes: true);
        scene.RenderFrame();
        var dual = scene.InStack<DualBlur>();
        // Overridden directly on the stack's instance and set up by hand, so that the blur is
        // active before the teardown. Without this, the inactive state checked afterwards would
        // prove nothing.
        dual.loopStep.Override(2);
        dual.Setup();
        Assert.True(dual.IsActive());

        // A new renderer asset tears the old renderer and its features down.
        scene.Pipeline.Asset = new RendererAsset("Other");

        // No frame is rendered in between, so assigning the asset disposes at once. The loop goes
        // over the gathered list and so includes AfterDbuffer, which has no pass but must be
        // released as well.
        foreach (var probe in scene.Feature.components!.OfType<ProbeEffect>())
            Assert.Equal(["Dispose True"], probe.Journal.Where(j => j.StartsWith("Dispose", StringComparison.Ordinal)));
        // The loop step is still overridden to 2, so a missing material is what makes it inactive.
        Assert.False(dual.IsActive());
        // Set up again, it makes a new material.
        dual.Setup();
        Assert.True(dual.IsActive());
    }

    [Fact]
    public void CreatingAgainRegathersTheEffectsAndBuildsNewPassesWithoutDisposingAnything()
    {
        using var scene = PostScene.Open(probes: true);
        scene.RenderFrame();
        var first = scene.Feature.afterOpaque;

        // ValidateSettings makes the feature create itself again. The count of 13 shows that the
        // list is replaced and not appended to, and the stack keeps owning the effects, which is
        // why they must not be disposed here.
        scene.Feature.ValidateSettings();

        Assert.NotSame(first, scene.Feature.afterOpaque);
        Assert.Equal(13, scene.Feature.components!.Count);
        Assert.All(scene.Feature.components!.OfType<ProbeEffect>(), p => Assert.DoesNotContain(p.Journal, j => j.StartsWith("Dispose", StringComparison.Ordinal)));
    }

    [Fact]
    public void EffectTypesRegisteredAfterTheRendererWasMadeAreGatheredAndRenderFromTheNextFrame()
    {
        using var scene = PostScene.Open();
        scene.RenderFrame();
        var before = scene.Feature.afterOpaque;
        Assert.DoesNotContain(scene.Feature.components!, c => c is ProbeEffect);

        // As a hot-loaded code module does: its types join the registry while the renderer runs.
        scene.Runtime.Types.Register(typeof(PostScene).Assembly);
        // The switch comes after the registration and before the next frame; the probe's type is
        // not known to the scene's registry earlier.
        var a = Switch<Probes.A>(scene);
        scene.RenderFrame();

        Assert.NotSame(before, scene.Feature.afterOpaque);
        Assert.Contains(scene.Feature.components!, c => ReferenceEquals(c, a));
        // Exactly one Render entry for the two frames, because the first ran before the type was
        // registered.
        Assert.Single(a.Journal, j => j.StartsWith("Render", StringComparison.Ordinal));
        Assert.Contains("AfterOpaque", scene.Pipeline.Renderer.ExecutedPasses.Select(p => p.ProfilingSampler.Name));
    }

    [Fact]
    public void ARendererAssetFileListsTheFeatureAndAProfileFileTunesTheEffectsByFieldName()
    {
        using var scene = PostScene.Open();
        var types = scene.Runtime.Types;
        // Types are written by full name and looked up in the registry that is passed in, so a
        // renamed effect or namespace breaks such files.
        var asset = RendererAsset.Parse("""
            { "features": [ { "type": "Client.AOTScripts.render.post.CustomPostFeature" } ] }
            """, "Renderer", types);
        // Parameters are keyed by the field names of the effect, spelled as in the class. The
        // toggle entry gives no value and sets only the override, which is enough for MyUVEffect
        // to draw.
        var profile = VolumeProfile.Parse("""
            { "components": [
                { "type": "Client.AOTScripts.render.post.HalfTone",
                  "parameters": { "mode": { "override": true, "value": "Glitch" }, "glitchVertical": { "override": true, "value": true } } },
                { "type": "Client.AOTScripts.render.post.MyUVEffect",
                  "parameters": { "toggle": { "override": true }, "deColor": { "override": true, "value": 0.25 } } } ] }
            """, "Profile", types);
        // Replaces the scene's own asset, so the feature to look at is the parsed asset's and not
        // scene.Feature.
        scene.Pipeline.Asset = asset;
        new GameObject("File Volume").AddComponent<Volume>().Profile = profile;

        scene.RenderFrame();

        Assert.NotNull(asset.GetFeature<CustomPostFeature>());
        // The last draw of each effect is read. The bool arrives in the shader as the integer 1,
        // and the float is compared to five decimals.
        Assert.Equal(1, scene.DrawsOf<HalfTone>()[^1].Value("_Glitch_Vertical")!.Value.Int);
        Assert.Equal(0.25f, scene.DrawsOf<MyUVEffect>()[^1].Value("_DeColor")!.Value.Float, 5);
    }
}
