using Engine.Core;
using Engine.Hosting;
using Engine.Native;

namespace Engine.Tests.Native;

public sealed class NativeCallbackGuardTests
{
    [Fact]
    public void FailureIsLoggedAndTheFallbackReturned()
    {
        using var host = new HeadlessHost();
        var logged = new List<(string Message, LogType Type)>();
        Log.MessageReceived += (message, _, type) => logged.Add((message, type));

        int result = NativeCallbackGuard.Run<int>(() => throw new InvalidOperationException("boom"), -1, "OnAnswer");
        NativeCallbackGuard.Run(() => throw new FormatException("bad"), "OnLog");

        Assert.Equal(-1, result);
        Assert.Contains(logged, l => l.Type == LogType.Error && l.Message.Contains("OnAnswer") && l.Message.Contains("boom"));
        Assert.Contains(logged, l => l.Type == LogType.Exception && l.Message.Contains("FormatException"));
    }
}
