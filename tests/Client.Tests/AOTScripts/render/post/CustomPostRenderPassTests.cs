/*
 * Checks what a custom post pass does when an effect throws in the middle of rendering. A probe is
 * switched on and given FailWith, a delegate that builds the exception; after the frame the tests
 * compare the recorded draws, the logged failures, the count of outstanding command buffers and
 * the nesting of the debug groups. The failing effect must leave no trace in the image, and its
 * neighbours in the pass must still render.
 */
using Engine.App;
using Engine.Core;
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>A post pass whose effect throws: the other effects, the command buffer and the profiling scopes survive it.</summary>
public sealed class CustomPostRenderPassTests
{
    /// <summary>
    /// Adds the probe without looking for an existing one, so call it once per type and scene.
    /// </summary>
    private static ProbeEffect Switch<T>(PostScene scene) where T : ProbeEffect, new()
    {
        scene.Add<T>().on.Override(true);
        return scene.InStack<T>();
    }

    public static TheoryData<string> Failing => ["first", "last"];

    [Theory]
    [MemberData(nameof(Failing))]
    public void AThrowingEffectIsSkippedWithWhatItRecordedAndTheOthersOfItsPassStillRender(string which)
    {
        using var scene = PostScene.Open(probes: true);
        var c = Switch<Probes.C>(scene);
        var a = Switch<Probes.A>(scene);
        // C renders first (lower priority), A second.
        var failing = which == "first" ? c : a;
        var working = which == "first" ? a : c;
        failing.FailWith = () => new InvalidOperationException("no material for the effect");
        // Attached before the frame, so that it catches what the pass logs while rendering.
        using var log = new LogRecorder(scene.Runtime.Log);

        scene.RenderFrame();

        var draws = scene.PassLog("AfterOpaque").Where(l => l.StartsWith("draw", StringComparison.Ordinal)).ToList();
        // The failed effect's copy is taken back and the pass goes on from the image it was given: either way one
        // copy in, the working effect between the temporaries, and its result out.
        List<string> expected =
        [
            "draw Engine/Blit#0 _CameraColorAttachmentA>_TemporaryRenderTexture0",
            "draw Engine/Blit#0 _TemporaryRenderTexture0>_TemporaryRenderTexture1",
            "draw Engine/Blit#0 _TemporaryRenderTexture1>_CameraColorAttachmentA",
        ];
        // If C fails, its 0 to 1 draw is dropped and A draws 0 to 1 instead. If A fails, C has
        // drawn 0 to 1 and A's 1 to 0 is dropped. The result lies in temporary 1 both times, so
        // one list serves both cases.
        Assert.Equal(expected, draws);
        Assert.Single(working.Journal, j => j.StartsWith("Render", StringComparison.Ordinal));
        var errors = log.Failures;
        Assert.Single(errors);
        Assert.Contains(failing.GetType().FullName!, errors[0], StringComparison.Ordinal);
        Assert.Contains("no material for the effect", errors[0], StringComparison.Ordinal);
        Assert.Equal(0, EngineProbe.OutstandingCommandBuffers(scene.Runtime));
        AssertScopesClosed(scene);
    }

    [Fact]
    public void ASingleEffectThatThrowsLeavesTheImageAsItCame()
    {
        using var scene = PostScene.Open(probes: true);
        Switch<Probes.A>(scene).FailWith = () => new InvalidOperationException("broken");

        scene.RenderFrame();

        // With its draw taken back, the pass falls back to the plain copy through temporary 0, as
        // with no active effect. If the failed draw had stayed, a third line would show.
        Assert.Equal(
        [
            "draw Engine/Blit#0 _CameraColorAttachmentA>_TemporaryRenderTexture0",
            "draw Engine/Blit#0 _TemporaryRenderTexture0>_CameraColorAttachmentA",
        ], scene.PassLog("AfterOpaque").Where(l => l.StartsWith("draw", StringComparison.Ordinal)));
        Assert.Equal(0, EngineProbe.OutstandingCommandBuffers(scene.Runtime));
        AssertScopesClosed(scene);
    }

    [Fact]
    public void AnEffectThatKeepsFailingIsLoggedOncePerCause()
    {
        using var scene = PostScene.Open(probes: true);
        var a = Switch<Probes.A>(scene);
        int frame = 0;
        // The lambda captures the variable, not its value, so the loop below must advance this
        // same frame counter: frames 0 to 2 throw the first message, 3 to 5 the second.
        a.FailWith = () => new InvalidOperationException(frame < 3 ? "first cause" : "second cause");
        using var log = new LogRecorder(scene.Runtime.Log);

        for (; frame < 6; frame++)
            scene.RenderFrame();

        var errors = log.Failures;
        Assert.Equal(2, errors.Count);
        Assert.Contains("first cause", errors[0], StringComparison.Ordinal);
        Assert.Contains("second cause", errors[1], StringComparison.Ordinal);
        // Failing does not switch the effect off: it is tried again in each of the six frames, and
        // only the repeated log entry is held back.
        Assert.Equal(6, a.Journal.Count(j => j.StartsWith("Render", StringComparison.Ordinal)));
        Assert.Equal(0, EngineProbe.OutstandingCommandBuffers(scene.Runtime));
    }

    /// <summary>Every debug group the frame opened was closed again, and the groups nest.</summary>
    private static void AssertScopesClosed(PostScene scene)
    {
        int depth = 0;
        // Walks the log of the whole recorder. Testing the depth at each line catches a pop that
        // comes too early: "pop, push" ends at 0 but dips to -1 on the way.
        foreach (var line in scene.Recorder.Log)
        {
            if (line.StartsWith("push ", StringComparison.Ordinal))
                depth++;
            else if (line == "pop")
                depth--;
            Assert.True(depth >= 0, string.Join("\n", scene.Recorder.Log));
        }
        Assert.Equal(0, depth);
    }
}
