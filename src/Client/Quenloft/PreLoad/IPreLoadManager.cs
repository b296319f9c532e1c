namespace Quenloft.PreLoad;

/// <summary>Runs preload tasks once per frame, in the order they were added.</summary>
public interface IPreLoadManager
{
    /// <summary>Appends a task; a task added twice is updated twice per frame.</summary>
    void AddPreLoadTask(IPreLoadInterface task);

    /// <summary>Removes the first occurrence of a task; a task not in the list changes nothing.</summary>
    void RemovePreLoadTask(IPreLoadInterface task);
}
