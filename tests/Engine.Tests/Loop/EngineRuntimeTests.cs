using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Loop;

public sealed class EngineRuntimeTests
{
    private sealed class SceneClosingService : IDisposable
    {
        public bool Closed;

        public void Dispose()
        {
            // Tearing down reaches the runtime's scenes, as a package closing its open scenes does.
            SceneManager.UnloadScene(SceneManager.ActiveScene);
            Closed = true;
        }
    }

    [Fact]
    public void ServicesTearDownWhileTheRuntimeIsStillCurrent()
    {
        var host = new HeadlessHost();
        var service = host.Runtime.GetService(_ => new SceneClosingService());
        host.Dispose();
        Assert.True(service.Closed);
        Assert.True(host.Runtime.IsDisposed);
        Assert.Null(EngineRuntime.TryGetCurrent() is { } r && r == host.Runtime ? r : null);
    }

    [Fact]
    public void AThreadWithoutAFlowedContextSeesNoRuntimeWhileSeveralAreAlive()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        EngineRuntime? seen = second.Runtime;
        var thread = new Thread(() => seen = EngineRuntime.TryGetCurrent());
        // Suppress the flow so the thread starts as a native library's own thread would.
        using (ExecutionContext.SuppressFlow())
            thread.Start();
        thread.Join();
        Assert.Null(seen);
    }

    private sealed class Counted;

    [Fact]
    public void AServiceAskedForByTwoThreadsAtOnceIsMadeOnce()
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        int made = 0;
        using var making = new ManualResetEventSlim();
        using var finish = new ManualResetEventSlim();
        Counted? first = null, second = null;
        var a = new Thread(() => first = runtime.GetService(_ =>
        {
            Interlocked.Increment(ref made);
            making.Set();
            finish.Wait();
            return new Counted();
        }));
        a.Start();
        making.Wait();
        var b = new Thread(() => second = runtime.GetService(_ =>
        {
            Interlocked.Increment(ref made);
            return new Counted();
        }));
        b.Start();
        // The second asker waits for the first to finish making it (or, were it made twice, is already done).
        SpinWait.SpinUntil(() => b.ThreadState.HasFlag(ThreadState.WaitSleepJoin) || !b.IsAlive);
        finish.Set();
        a.Join();
        b.Join();
        Assert.Equal(1, made);
        Assert.Same(first, second);
    }
}
