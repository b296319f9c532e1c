/*
 * Notes the frame times and its name before it runs OnUpdate, so a callback that throws or changes
 * the task list still leaves this call in the journal; Shutdown adds a suffix that sets it apart
 * from an update.
 */
using Quenloft.PreLoad;

namespace Client.Tests.Quenloft.PreLoad;

/// <summary>A preload task that writes its name into a shared journal on every call.</summary>
internal sealed class RecordingTask : IPreLoadInterface
{
    private readonly List<string> _journal;

    public RecordingTask(string name, List<string> journal)
    {
        Name = name;
        _journal = journal;
    }

    public string Name { get; }

    public Action? OnUpdate { get; set; }

    public (float Elapse, float RealElapse) LastTimes { get; private set; }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        LastTimes = (elapseSeconds, realElapseSeconds);
        _journal.Add(Name);
        OnUpdate?.Invoke();
    }

    public void Shutdown() => _journal.Add($"{Name}.Shutdown");
}
