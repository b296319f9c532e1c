using Quenloft.PreLoad;

namespace HotUpdate.Main;

/// <summary>
/// The game's preload task: the framework's preload module updates it once per frame, and it walks its stages
/// one a frame from <see cref="PreLoadState.Begin"/> to <see cref="PreLoadState.End"/>, then stays there.
/// </summary>
public sealed class GardenPreLoadTask : IPreLoadInterface
{
    private readonly Action<GardenPreLoadTask>? _finished;

    public GardenPreLoadTask(Action<GardenPreLoadTask>? finished = null) => _finished = finished;

    public PreLoadState State { get; private set; } = PreLoadState.Begin;

    /// <summary>Frames the module has updated this task.</summary>
    public int Updates { get; private set; }

    /// <summary>Scaled seconds over those frames.</summary>
    public float Elapsed { get; private set; }

    public bool IsShutdown { get; private set; }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (IsShutdown)
            return;
        Updates++;
        Elapsed += elapseSeconds;
        if (State == PreLoadState.End)
            return;
        State++;
        if (State == PreLoadState.End)
            _finished?.Invoke(this);
    }

    public void Shutdown() => IsShutdown = true;
}
