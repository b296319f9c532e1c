using Engine.Core;

namespace Quenloft.PreLoad;

/// <summary>The preload module: forwards every frame to the game's preload tasks.</summary>
internal sealed class PreLoadManager : QuenloftModule, IPreLoadManager
{
    private readonly List<IPreLoadInterface?> m_PreLoadTaskPools = new();
    private int taskCount;
    // Index of the task being updated, -1 outside the walk. A removal at or before it moves it back one place,
    // so the task behind a removed one is still updated in this frame.
    private int m_WalkIndex = -1;

    internal int TaskCount => taskCount;

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        int outerWalkIndex = m_WalkIndex;
        try
        {
            // taskCount is read again before every step: a task added during the walk is reached in this walk.
            for (m_WalkIndex = 0; m_WalkIndex < taskCount; m_WalkIndex++)
                m_PreLoadTaskPools[m_WalkIndex]?.Update(elapseSeconds, realElapseSeconds);
        }
        finally
        {
            m_WalkIndex = outerWalkIndex;
        }
    }

    /// <summary>Leaves the tasks in place and calls none of them.</summary>
    internal override void Shutdown()
    {
    }

    public void AddPreLoadTask(IPreLoadInterface task)
    {
        if (task is null)
            Log.Warning("PreLoadManager: a null preload task was added; the frame walk skips it.");
        m_PreLoadTaskPools.Add(task);
        taskCount++;
    }

    public void RemovePreLoadTask(IPreLoadInterface task)
    {
        int index = m_PreLoadTaskPools.IndexOf(task);
        if (index < 0)
            return;
        m_PreLoadTaskPools.RemoveAt(index);
        taskCount = Math.Max(0, taskCount - 1);
        if (m_WalkIndex >= 0 && index <= m_WalkIndex)
            m_WalkIndex--;
    }
}
