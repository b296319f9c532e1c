/*
 * Checks when and where awaited frame tasks resume, and what happens to tasks nobody awaits. The
 * usual shape is a local async Body that runs up to its first wait when called, is released with
 * Forget, and then advances as the test runs frames by hand. Results come back through captured
 * locals, often as the frame number at resumption. A HeadlessHost must exist before Body starts,
 * because waits and Time depend on it.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Loop;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public sealed class FrameTaskTests
{
    /// <summary>
    /// Keeps expected errors out of the console and records them instead. The caller disposes the
    /// recorder.
    /// </summary>
    private static LogRecorder CaptureLog(HeadlessHost host)
    {
        host.Runtime.Log.MirrorToConsole = false;
        return new LogRecorder(host.Runtime.Log);
    }

    /// <summary>
    /// The number is how many frames after the starting frame the wait ends. The host's default
    /// step makes 1000 ms take 60 frames and 500 ms take 30; a delay of 0 still costs one frame.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "next", 1 },
        { "frames3", 3 },
        { "delay1000", 60 },
        { "delay500", 30 },
        { "delay0", 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void AWaitResumesInTheUpdatePhaseOfTheFrameItNames(string wait, int frameAfterStart)
    {
        using var host = new HeadlessHost();
        host.RunFrame(); // frame 1: the wait starts here
        // A list rather than a single value, so that resuming twice would fail the test.
        var resumed = new List<(int Frame, FramePhase Phase, int Thread)>();
        async Task Body()
        {
            await (wait switch
            {
                "next" => FrameTask.NextFrame(),
                "frames3" => FrameTask.DelayFrame(3),
                "delay1000" => FrameTask.Delay(1000),
                "delay500" => FrameTask.Delay(500),
                _ => FrameTask.Delay(0),
            });
            resumed.Add((Time.FrameCount, host.Runtime.Loop.Phase, Environment.CurrentManagedThreadId));
        }
        // Body runs synchronously up to its await here, between frames, so the wait is registered
        // before the next frame begins.
        Body().Forget();
        // Longer than the longest wait, 60 frames, leaving room for an unwanted second resumption
        // to show.
        host.RunFrames(80);

        var (frame, phase, thread) = Assert.Single(resumed);
        // One frame ran before the wait began, so "frames3" resumes in frame 4.
        Assert.Equal(1 + frameAfterStart, frame);
        Assert.Equal(FramePhase.Update, phase);
        Assert.Equal(host.Runtime.MainThreadId, thread);
    }

    [Fact]
    public void DelayCountsScaledTime()
    {
        using var host = new HeadlessHost();
        // At double speed 1000 ms of scaled time takes half the frames: 30 instead of 60.
        Time.TimeScale = 2f;
        int resumedAt = 0;
        async Task Body()
        {
            await FrameTask.Delay(1000);
            resumedAt = Time.FrameCount;
        }
        Body().Forget();
        host.RunFrames(40);
        Assert.Equal(30, resumedAt);

        // With scaled time stopped the delay never counts down, so resumedAt keeps its reset value
        // through 200 frames.
        Time.TimeScale = 0f;
        resumedAt = 0;
        Body().Forget();
        host.RunFrames(200);
        Assert.Equal(0, resumedAt);
    }

    [Fact]
    public void WaitUntilTestsOncePerFrameFromTheNextFrame()
    {
        using var host = new HeadlessHost();
        int tests = 0;
        bool open = false;
        int resumedAt = 0;
        async Task Body()
        {
            await FrameTask.WaitUntil(() =>
            {
                tests++;
                return open;
            });
            resumedAt = Time.FrameCount;
        }
        Body().Forget();
        // The condition is not tried when the wait is created; its first test belongs to the next
        // frame.
        Assert.Equal(0, tests);
        host.RunFrames(3);
        Assert.Equal(3, tests);
        open = true;
        host.RunFrame();
        // The condition opened after frame 3, and frame 4 both tests it and resumes the body.
        Assert.Equal(4, resumedAt);
        host.RunFrames(3);
        // Three failed tests plus the successful one; a finished wait must stop calling its
        // condition.
        Assert.Equal(4, tests);
    }

    [Fact]
    public void CancellingAWaitEndsItWithOperationCanceledInTheNextUpdate()
    {
        using var host = new HeadlessHost();
        using var cancel = new CancellationTokenSource();
        string outcome = "";
        async Task Body()
        {
            try
            {
                // The condition never holds, so cancellation is the only way out of this wait.
                await FrameTask.WaitUntil(() => false, cancel.Token);
                outcome = "resumed";
            }
            catch (OperationCanceledException)
            {
                outcome = "cancelled@" + Time.FrameCount;
            }
        }
        Body().Forget();
        host.RunFrames(2);
        cancel.Cancel();
        host.RunFrame();
        // Cancelled between frames 2 and 3; the exception reaches the body in the update of frame
        // 3, not inside Cancel itself.
        Assert.Equal("cancelled@3", outcome);
    }

    [Fact]
    public void ForgetLogsAFailureTheMomentItHappens()
    {
        using var host = new HeadlessHost();
        using var log = CaptureLog(host);
        async Task Body()
        {
            await FrameTask.NextFrame();
            throw new InvalidOperationException("lost step");
        }
        Body().Forget();
        host.RunFrame();
        // The failure is already logged when the frame that threw returns, with no garbage
        // collection or later frame needed.
        var line = Assert.Single(log.Messages);
        Assert.Equal(LogType.Exception, line.Type);
        Assert.StartsWith("System.InvalidOperationException: lost step", line.Message);
    }

    [Fact]
    public void ForgetDoesNotReportCancellation()
    {
        using var host = new HeadlessHost();
        using var log = CaptureLog(host);
        // An already cancelled task is the simplest case: Forget sees it completed and must stay
        // silent.
        Task.FromCanceled(new CancellationToken(true)).Forget();
        host.RunFrame();
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void WorkFinishedOnAnotherThreadResumesOnTheMainThreadNextFrame()
    {
        using var host = new HeadlessHost();
        int resumedThread = 0;
        FramePhase resumedPhase = FramePhase.Idle;
        // Lets the test choose when the background work ends, so no sleep is needed.
        var gate = new TaskCompletionSource();
        async Task Body()
        {
            // The await is entered on the main thread, so its continuation is posted back to the
            // host's context.
            await Task.Run(() => gate.Task);
            resumedThread = Environment.CurrentManagedThreadId;
            resumedPhase = host.Runtime.Loop.Phase;
        }
        host.RunFrame();
        Body().Forget();
        var worker = new Thread(() => gate.SetResult());
        worker.Start();
        // Joining guarantees that the gate was set, but not that the continuation has been queued
        // yet.
        worker.Join();
        // The continuation is posted from the thread pool: wait until it is queued, however busy the machine.
        Assert.True(SpinWait.SpinUntil(() => host.Runtime.Context.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // Not resumed between frames: only the loop runs posted work.
        Assert.Equal(0, resumedThread);
        host.RunFrame();
        Assert.Equal(host.Runtime.MainThreadId, resumedThread);
        Assert.Equal(FramePhase.Update, resumedPhase);
    }

    [Fact]
    public void AwaitingAnEngineOperationPollsItOncePerFrame()
    {
        using var host = new HeadlessHost();
        var operation = new ManualOperation();
        int resumedAt = 0;
        async Task Body()
        {
            await operation;
            resumedAt = Time.FrameCount;
        }
        Body().Forget();
        host.RunFrames(2);
        operation.IsDone = true;
        host.RunFrame();
        Assert.Equal(3, resumedAt);

        // Reset to a value no frame has, so the 3 below must come from the second Body. It ran to
        // its end inside the call, with no frame in between.
        resumedAt = -1;
        Body().Forget();
        Assert.Equal(3, resumedAt); // already done: no wait at all
    }

    /// <summary>
    /// An operation whose completion the test sets by hand, so the frame in which the poll first
    /// sees it is known.
    /// </summary>
    private sealed class ManualOperation : IEngineOperation
    {
        public bool IsDone { get; set; }
    }
}
