/*
 * Checks the order in which the preload manager updates its tasks, and what happens when the list
 * changes or a task fails during that walk. Each RecordingTask writes its name into the shared
 * journal, and Frame runs one update and returns what was written. A task's OnUpdate callback is
 * the way a test acts in the middle of the walk.
 */
using Engine.Hosting;
using Quenloft.PreLoad;

namespace Client.Tests.Quenloft.PreLoad;

public sealed class PreLoadManagerTests
{
    private readonly PreLoadManager _manager = new();
    private readonly List<string> _journal = new();

    private RecordingTask Add(string name)
    {
        var task = new RecordingTask(name, _journal);
        _manager.AddPreLoadTask(task);
        return task;
    }

    private List<string> Frame()
    {
        // Cleared first so that the result holds one frame's calls, and copied on return because
        // the next call clears the same list.
        _journal.Clear();
        _manager.Update(0.1f, 0.2f);
        return _journal.ToList();
    }

    [Fact]
    public void TasksRunInTheOrderTheyWereAddedWithTheFrameTimes()
    {
        var a = Add("A");
        Add("B");
        Assert.Equal(["A", "B"], Frame());
        Assert.Equal((0.1f, 0.2f), a.LastTimes);
        Assert.Equal(0, _manager.Priority);
    }

    [Fact]
    public void ARemovedTaskIsNotUpdatedFromTheNextFrameOn()
    {
        var a = Add("A");
        Add("B");
        _manager.RemovePreLoadTask(a);
        Assert.Equal(["B"], Frame());
        Assert.Equal(["B"], Frame());
        Assert.Equal(1, _manager.TaskCount);
    }

    [Fact]
    public void RemovingATaskThatWasNeverAddedChangesNothing()
    {
        Add("A");
        Add("B");
        // The stranger is a separate task object that was not added, so there is nothing to take
        // out and the order stays as it was.
        _manager.RemovePreLoadTask(new RecordingTask("stranger", _journal));
        Assert.Equal(["A", "B"], Frame());
        Assert.Equal(2, _manager.TaskCount);
    }

    [Fact]
    public void ATaskAddedTwiceRunsTwiceUntilRemovedOnce()
    {
        var a = Add("A");
        _manager.AddPreLoadTask(a);
        Add("B");
        Assert.Equal(["A", "A", "B"], Frame());
        // One removal takes out one entry, not all entries of the same task: A, A, B becomes A, B.
        // Of the two removals further down, the first takes the last A and the second finds
        // nothing.
        _manager.RemovePreLoadTask(a);
        Assert.Equal(["A", "B"], Frame());
        _manager.RemovePreLoadTask(a);
        _manager.RemovePreLoadTask(a);
        Assert.Equal(["B"], Frame());
        Assert.Equal(1, _manager.TaskCount);
    }

    [Fact]
    public void ShutdownCallsNoTaskAndKeepsThem()
    {
        Add("A");
        _manager.Shutdown();
        // A call to the task's own Shutdown would have left "A.Shutdown" here.
        Assert.Empty(_journal);
        Assert.Equal(["A"], Frame());
    }

    [Fact]
    public void ATaskAddedDuringTheWalkRunsInTheSameWalk()
    {
        var a = Add("A");
        a.OnUpdate = () =>
        {
            // Dropped before adding, otherwise A would add another task on every later frame.
            a.OnUpdate = null;
            Add("late");
        };
        Assert.Equal(["A", "late"], Frame());
    }

    /// <summary>
    /// Removing an entry at or before the current position moves the rest forward. When B at index
    /// 1 removes itself, C moves to index 1, and a walk that simply went on to index 2 would skip
    /// it. Removing C, which lies ahead, means that it no longer runs in this frame.
    /// </summary>
    public static TheoryData<string, string[], string[]> Removals => new()
    {
        // who removes whom during the walk, this frame's calls, next frame's calls
        { "B removes itself", ["A", "B", "C", "D"], ["A", "C", "D"] },
        { "B removes A", ["A", "B", "C", "D"], ["B", "C", "D"] },
        { "B removes C", ["A", "B", "D"], ["A", "B", "D"] },
        { "B removes itself and A", ["A", "B", "C", "D"], ["C", "D"] },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void ARemovalDuringTheWalkSkipsNoOtherTask(string removal, string[] thisFrame, string[] nextFrame)
    {
        var tasks = new[] { Add("A"), Add("B"), Add("C"), Add("D") };
        var (a, b, c) = (tasks[0], tasks[1], tasks[2]);
        b.OnUpdate = () =>
        {
            b.OnUpdate = null;
            switch (removal)
            {
                case "B removes itself": _manager.RemovePreLoadTask(b); break;
                case "B removes A": _manager.RemovePreLoadTask(a); break;
                case "B removes C": _manager.RemovePreLoadTask(c); break;
                default:
                    // Both entries lie at or before the current position, so A, B, C, D shrinks to
                    // C, D and the walk has to go on at index 0, two places back.
                    _manager.RemovePreLoadTask(b);
                    _manager.RemovePreLoadTask(a);
                    break;
            }
        };
        Assert.Equal(thisFrame, Frame());
        Assert.Equal(nextFrame, Frame());
    }

    [Fact]
    public void AnAbsentTaskIsAcceptedSkippedAndReportedOnce()
    {
        using var host = new HeadlessHost();
        using var log = new LogRecorder();
        Add("A");
        _manager.AddPreLoadTask(null!);
        Add("B");

        Assert.Equal(["A", "B"], Frame());
        Assert.Equal(["A", "B"], Frame());
        // The null entry takes a place in the list and is counted, though the walk passes over it.
        Assert.Equal(3, _manager.TaskCount);
        // Two frames have passed over the null entry, yet there is one warning.
        Assert.Single(log.Warnings);

        _manager.RemovePreLoadTask(null!);
        Assert.Equal(2, _manager.TaskCount);
        Assert.Equal(["A", "B"], Frame());
    }

    [Fact]
    public void AnErrorInATaskReachesTheCallerAndEndsTheWalk()
    {
        var a = Add("A");
        Add("B");
        a.OnUpdate = () => throw new InvalidOperationException("boom");
        Assert.Throws<InvalidOperationException>(() => _manager.Update(0f, 0f));
        // A wrote its name before its callback threw; B was not reached. The tasks stay in the
        // list, so once the callback is gone the next frame runs both.
        Assert.Equal(["A"], _journal);
        a.OnUpdate = null;
        Assert.Equal(["A", "B"], Frame());
    }
}
