using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Core;

/// <summary>
/// The log of one engine runtime. Messages logged on the main thread are raised at once; messages from other
/// threads wait in a queue that the frame loop drains at the start of the next frame.
/// </summary>
public sealed class LogHub
{
    private readonly ConcurrentQueue<(string Message, string Trace, LogType Type)> _offThread = new();
    private readonly Func<bool> _isMainThread;
    private LogMessageHandler? _handlers;
    [ThreadStatic] private static bool s_raising;

    public LogHub(Func<bool> isMainThread) => _isMainThread = isMainThread;

    /// <summary>Mirror every message to standard output. On by default.</summary>
    public bool MirrorToConsole { get; set; } = true;

    public event LogMessageHandler MessageReceived
    {
        add => _handlers += value;
        remove => _handlers -= value;
    }

    public void Write(string message, LogType type, string? stackTrace = null)
    {
        message ??= "";
        stackTrace ??= type is LogType.Error or LogType.Exception or LogType.Assert ? CallerTrace() : "";
        if (MirrorToConsole)
            WriteConsole(message, type);
        if (_isMainThread())
            Raise(message, stackTrace, type);
        else
            _offThread.Enqueue((message, stackTrace, type));
    }

    /// <summary>Raises the messages that other threads logged since the last drain. Main thread only.</summary>
    internal void DrainOffThread()
    {
        int count = _offThread.Count;
        for (int i = 0; i < count && _offThread.TryDequeue(out var item); i++)
            Raise(item.Message, item.Trace, item.Type);
    }

    private void Raise(string message, string trace, LogType type)
    {
        // A handler that logs while handling would feed itself forever; its messages reach the console only.
        if (s_raising)
            return;
        var handlers = _handlers;
        if (handlers is null)
            return;
        s_raising = true;
        try
        {
            foreach (LogMessageHandler handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(message, trace, type);
                }
                catch (Exception ex)
                {
                    // Never fed back into the event: that could recurse without end.
                    Console.Error.WriteLine($"[log handler failed] {ex}");
                }
            }
        }
        finally
        {
            s_raising = false;
        }
    }

    private static void WriteConsole(string message, LogType type)
    {
        var writer = type is LogType.Error or LogType.Exception or LogType.Assert ? Console.Error : Console.Out;
        writer.WriteLine($"[{type}] {message}");
    }

    private static string CallerTrace()
    {
        // Skip the logging frames themselves so the trace starts at the caller.
        var trace = new StackTrace(3, false);
        return trace.ToString().TrimEnd();
    }
}
