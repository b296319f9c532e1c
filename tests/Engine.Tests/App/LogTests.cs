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
        host.RunFrame();

        var worker = new Thread(() => Log.Warning("from a worker"));
        worker.Start();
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
        var seen = new List<(string, string, LogType)>();
        Log.MessageReceived += (m, t, type) => seen.Add((m, t, type));
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Log.Exception(new FormatException("x"));
        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Exception }, seen.Select(s => s.Item3));
        Assert.Equal("", seen[0].Item2);
        Assert.Contains(nameof(MainThreadMessagesAreRaisedAtOnceWithTheirType), seen[2].Item2);
        Assert.Equal("System.FormatException: x", seen[3].Item1);
    }

    [Fact]
    public void AHandlerThatThrowsOrLogsIsNotFedBackIntoTheEvent()
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        int calls = 0;
        var others = new List<string>();
        Log.MessageReceived += (_, _, _) =>
        {
            calls++;
            Log.Error("logged inside a handler");
            throw new InvalidOperationException("handler broke");
        };
        Log.MessageReceived += (m, _, _) => others.Add(m);
        Log.Info("one");
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "one" }, others);
    }
}
