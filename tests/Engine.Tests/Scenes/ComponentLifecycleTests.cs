/*
 * Pins down when component callbacks run as objects are activated, disabled, destroyed or spawned,
 * and how the loop handles exceptions and quitting. Each test creates a HeadlessHost, attaches
 * recording components through Add, runs frames and compares the shared journal. Entries read
 * "label:Callback", and the per-frame ones and Started also carry the frame number after "@".
 * Several tests clear the journal after the set-up, so that only the step under test is left in
 * it.
 */
using Engine.App;
using Engine.Core;
using Engine.Hosting;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class ComponentLifecycleTests
{
    private static RecordingComponent Add(GameObject go, List<string> journal, string label)
    {
        // AddComponent wakes an active object's component at once: switch it off so the journal is set first.
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var component = go.AddComponent<RecordingComponent>();
        component.Journal = journal;
        component.Label = label;
        // Activation callbacks fire here for an object that was active, with journal and label
        // already in place. An object that was inactive stays so, and its journal stays empty
        // until the test activates it.
        go.SetActive(wasActive);
        return component;
    }

    [Fact]
    public void ActiveObjectWakesAtOnceAndStartsBeforeItsFirstFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("A");
        go.SetActive(false);
        Add(go, journal, "a");
        go.SetActive(true);
        // Created and Activated were already written by SetActive, before any frame; Started then
        // comes once, ahead of the first Frame.
        host.RunFrames(2);

        Assert.Equal(new[]
        {
            "a:Created", "a:Activated",
            "a:Started@1", "a:Frame@1", "a:Late@1", "a:Gui@1",
            "a:Frame@2", "a:Late@2", "a:Gui@2",
        }, journal);
    }

    [Fact]
    public void ObjectCreatedInactiveWakesOnlyWhenActivated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("B");
        go.SetActive(false);
        Add(go, journal, "b");
        host.RunFrames(3);
        Assert.Empty(journal);

        go.SetActive(true);
        host.RunFrame();
        // The numbers are the host's frame count, not the component's age: three frames passed
        // while the object was off, so its first one is 4.
        Assert.Equal(new[] { "b:Created", "b:Activated", "b:Started@4", "b:Frame@4", "b:Late@4", "b:Gui@4" }, journal);
    }

    [Fact]
    public void SwitchingOffAndOnAgainDoesNotWakeOrStartTwice()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("C");
        go.SetActive(false);
        var c = Add(go, journal, "c");
        go.SetActive(true);
        host.RunFrame();
        // Drops the first Created and Started, so a second one would show up in the exact
        // comparison below.
        journal.Clear();

        c.Enabled = false;
        // Frame 2 runs with the component off and leaves no entry, which is why the expected list
        // goes straight to frame 3.
        host.RunFrame();
        c.Enabled = true;
        go.SetActive(false);
        go.SetActive(true);
        host.RunFrame();

        Assert.Equal(new[] { "c:Deactivated", "c:Activated", "c:Deactivated", "c:Activated", "c:Frame@3", "c:Late@3", "c:Gui@3" }, journal);
    }

    [Fact]
    public void DisabledComponentWakesWithItsObjectButIsNotSwitchedOn()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("D");
        go.SetActive(false);
        var d = Add(go, journal, "d");
        // Set before the object is activated, so Created runs but Activated, Started and the frame
        // callbacks do not.
        d.Enabled = false;
        go.SetActive(true);
        host.RunFrame();
        Assert.Equal(new[] { "d:Created" }, journal);
    }

    [Fact]
    public void DeactivatingAParentStopsItsChildren()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("P");
        var child = new GameObject("K");
        child.Transform.SetParent(parent.Transform);
        child.SetActive(false);
        Add(child, journal, "k");
        child.SetActive(true);
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Deactivating the parent leaves the child's own flag alone; only its state in the
        // hierarchy changes.
        Assert.True(child.ActiveSelf);
        host.RunFrame();
        Assert.Equal(new[] { "k:Deactivated" }, journal);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndRunsOnDeactivated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("P");
        parent.SetActive(false);
        var p = Add(parent, journal, "p");
        var child = new GameObject("K");
        child.Transform.SetParent(parent.Transform);
        child.SetActive(false);
        Add(child, journal, "k");
        child.SetActive(true);
        // The child was switched on under an inactive parent, so this one call activates both.
        parent.SetActive(true);
        host.RunFrame();
        journal.Clear();

        bool aliveAfterCall = false;
        p.OnFrameAction = self =>
        {
            EngineObject.Destroy(self.GameObject);
            // Read inside the callback because the object is already gone once RunFrame returns.
            aliveAfterCall = EngineObject.IsAlive(self.GameObject);
        };
        host.RunFrame();

        Assert.True(aliveAfterCall);
        Assert.False(EngineObject.IsAlive(parent));
        // Uses the object's conversion to bool: the reference is not null, yet a destroyed object
        // counts as false.
        Assert.False(child);
        Assert.True(child.IsDestroyed);
        // Both objects still get the Late and Gui calls of the frame that destroyed them, and
        // Deactivated follows last, parent before child.
        Assert.Equal(new[] { "p:Frame@2", "k:Frame@2", "p:Late@2", "k:Late@2", "p:Gui@2", "k:Gui@2", "p:Deactivated", "k:Deactivated" }, journal);
        Assert.DoesNotContain(parent, SceneManager.ActiveScene.GetRootGameObjects());

        journal.Clear();
        host.RunFrame();
        Assert.Empty(journal);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("E");
        var e = Add(go, journal, "e");
        EngineObject.Destroy(e);
        // The destruction is carried out by the end of this frame, so the checks have to come
        // after it.
        host.RunFrame();
        Assert.True(EngineObject.IsAlive(go));
        Assert.Null(go.GetComponent<RecordingComponent>());
        Assert.Contains("e:Deactivated", journal);
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        // Keeps the expected exception out of the console output; the recorder still receives it.
        host.Runtime.Log.MirrorToConsole = false;
        using var log = new LogRecorder(host.Runtime.Log);
        var journal = new List<string>();
        var first = Add(new GameObject("F"), journal, "f");
        first.OnFrameAction = _ => throw new InvalidOperationException("boom");
        // A second component shows that one throwing callback does not stop the others in the same
        // frame or in its later stages.
        Add(new GameObject("G"), journal, "g");

        host.RunFrame();

        Assert.Contains("g:Frame@1", journal);
        Assert.Contains("g:Late@1", journal);
        var entry = Assert.Single(log.Messages, l => l.Type == LogType.Exception);
        Assert.Contains("boom", entry.Message);
        // The throwing lambda is declared in this method, so its stack frame carries the method's
        // name.
        Assert.Contains(nameof(AnExceptionInACallbackIsLoggedAndTheFrameGoesOn), entry.StackTrace);
    }

    [Fact]
    public void ComponentAddedDuringAFrameStartsInTheNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var spawner = Add(new GameObject("S"), journal, "s");
        spawner.OnFrameAction = self =>
        {
            // Clears the hook first, or frame 2 would spawn another object.
            self.OnFrameAction = null;
            Add(new GameObject("N"), journal, "n");
        };
        host.RunFrames(2);
        // Waking happens at once, inside frame 1, while Started waits for frame 2.
        Assert.Equal(new[] { "n:Created", "n:Activated" }, journal.Where(j => j.StartsWith("n:")).Take(2));
        Assert.Contains("n:Started@2", journal);
        Assert.DoesNotContain("n:Frame@1", journal);
    }

    [Fact]
    public void QuitEndsTheLoopAfterTheFrameThatAsked()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var q = Add(new GameObject("Q"), journal, "q");
        q.OnFrameAction = _ => Application.Quit();
        // Five frames are asked for but one runs: the quit request lets frame 1 finish, including
        // its Late call, and then the loop stops.
        host.RunFrames(5);
        Assert.False(host.Runtime.Loop.IsRunning);
        Assert.Equal(1, host.FrameCount);
        Assert.Contains("q:Late@1", journal);
    }
}
