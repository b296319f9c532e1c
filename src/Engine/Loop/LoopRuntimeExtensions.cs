using Engine.Core;

namespace Engine.Loop;

/// <summary>The frame loop of a runtime.</summary>
public static class LoopRuntimeExtensions
{
    extension(EngineRuntime runtime)
    {
        public FrameLoop Loop => runtime.GetService(static r => new FrameLoop(r));
    }
}
