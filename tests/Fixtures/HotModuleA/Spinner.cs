using Engine.Core;
using Engine.Scenes;

namespace HotModuleA;

/// <summary>A component of a hot module: counts its frames and keeps a field set by the template.</summary>
public class Spinner : Component
{
    public float speed;

    public int frames;

    public bool started;

    /// <summary>The engine type as this module sees it, to compare identities.</summary>
    public static Type ComponentType => typeof(Component);

    /// <summary>The engine's static state as this module sees it.</summary>
    public static EngineRuntime CurrentRuntime => EngineRuntime.Current;

    protected override void OnStarted() => started = true;

    protected override void OnFrame() => frames++;
}
