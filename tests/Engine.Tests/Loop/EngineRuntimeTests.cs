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
}
