/*
 * Passes throwing delegates to both overloads of the callback guard and checks that the exceptions
 * reach the host's log instead of the caller.
 */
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
        using var log = new LogRecorder(host.Runtime.Log);

        int result = NativeCallbackGuard.Run<int>(() => throw new InvalidOperationException("boom"), -1, "OnAnswer");
        NativeCallbackGuard.Run(() => throw new FormatException("bad"), "OnLog");

        // The -1 comes from the fallback argument, since the delegate threw before it could return
        // a value.
        Assert.Equal(-1, result);
        Assert.Contains(log.Messages, l => l.Type == LogType.Error && l.Message.Contains("OnAnswer") && l.Message.Contains("boom"));
        Assert.Contains(log.Messages, l => l.Type == LogType.Exception && l.Message.Contains("FormatException"));
    }
}
