using Engine.Core;

namespace Engine.Tasks;

/// <summary>The frame waits of a runtime and the context that resumes its awaits on the main thread.</summary>
public static class TaskRuntimeExtensions
{
    extension(EngineRuntime runtime)
    {
        public FrameScheduler Scheduler => runtime.GetService(static _ => new FrameScheduler());

        public MainThreadContext Context => runtime.GetService(static r => new MainThreadContext(() => r.IsMainThread));
    }
}
