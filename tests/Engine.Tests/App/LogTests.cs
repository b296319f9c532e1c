/*
 * Checks when, and on which thread, log messages reach the subscribers of a headless host. A
 * message logged on the main thread is raised inside the logging call, while one from another
 * thread waits for the next RunFrame. A handler that logs or throws must neither set off further
 * events nor keep the message from other subscribers.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.App;

public sealed class LogTests
{
    [Fact]
    public void MessagesFromOtherThreadsArriveInTheNextFrameOnTheMainThread()
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        var seen = new List<(string Message, int Thread, int Frame)>();
        Log.MessageReceived += (m, _, _) => seen.Add((m, Environment.CurrentManagedThreadId, Time.FrameCount));
        // This first frame makes the delivery below fall in frame 2, so the recorded count tells
        // the two frames apart.
        host.RunFrame();

        var worker = new Thread(() => Log.Warning("from a worker"));
        worker.Start();
        // After Join the warning has certainly been logged, so the empty list shows that it is
        // waiting, not that the worker was slow.
        worker.Join();
        Assert.Empty(seen);
        host.RunFrame();

        var (message, thread, frame) = Assert.Single(seen);
        Assert.Equal("from a worker", message);
        Assert.Equal(host.Runtime.MainThreadId, thread);
        Assert.Equal(2, frame);
    }

    [Fact]
    public void MainThreadMessagesAreRaisedAtOnceWithTheirType()
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        using var log = new LogRecorder(host.Runtime.Log);
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Log.Exception(new FormatException("x"));
        var seen = log.Messages;
        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Exception }, seen.Select(s => s.Type));
        // Info carries an empty stack trace, while Error captures one that reaches back to this
        // test method.
        Assert.Equal("", seen[0].StackTrace);
        Assert.Contains(nameof(MainThreadMessagesAreRaisedAtOnceWithTheirType), seen[2].StackTrace);
        Assert.Equal("System.FormatException: x", seen[3].Message);
    }

    [Fact]
    public void AHandlerThatThrowsOrLogsIsNotFedBackIntoTheEvent()
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        int calls = 0;
        Log.MessageReceived += (_, _, _) =>
        {
            calls++;
            Log.Error("logged inside a handler");
            throw new InvalidOperationException("handler broke");
        };
        // Attached after the throwing handler, so receiving exactly "one" shows that the exception
        // did not stop delivery and that the nested error was not passed on.
        using var others = new LogRecorder(host.Runtime.Log);
        Log.Info("one");
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "one" }, others.Messages.Select(m => m.Message));
    }
}
