namespace Engine.Tasks;

/// <summary>Work that completes in the frame loop (a package load, a web request). Await it directly.</summary>
public interface IEngineOperation
{
    bool IsDone { get; }
}
