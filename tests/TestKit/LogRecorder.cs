using Engine.Core;
using Engine.App;
using Engine.Loop;

namespace TestKit;

/// <summary>
/// Keeps every message one runtime's log raises, from the moment it is made until it is disposed, when it stops
/// listening to that same log (whichever runtime is current by then). Safe to read from any thread.
/// </summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private LogHub? _hub;

    /// <summary>Records the log of the current runtime.</summary>
    public LogRecorder()
        : this(EngineRuntime.Current.Log)
    {
    }

    public LogRecorder(LogHub hub) => Follow(hub);

    /// <summary>Everything recorded so far, oldest first (a copy).</summary>
    public IReadOnlyList<LogEntry> Messages
    {
        get
        {
            lock (_entries)
                return _entries.ToArray();
        }
    }

    public IReadOnlyList<string> Infos => Of(LogType.Log);

    public IReadOnlyList<string> Warnings => Of(LogType.Warning);

    public IReadOnlyList<string> Errors => Of(LogType.Error);

    public IReadOnlyList<string> Exceptions => Of(LogType.Exception);

    /// <summary>Errors and exceptions, in the order they were logged.</summary>
    public IReadOnlyList<string> Failures => Of(LogType.Error, LogType.Exception);

    /// <summary>The texts of the messages of these types, in the order they were logged.</summary>
    public IReadOnlyList<string> Of(params LogType[] types)
    {
        lock (_entries)
            return _entries.Where(e => types.Contains(e.Type)).Select(e => e.Message).ToArray();
    }

    /// <summary>Whether a message (of <paramref name="type"/>, when given) contains <paramref name="part"/>.</summary>
    public bool Contains(string part, LogType? type = null)
    {
        lock (_entries)
            return _entries.Any(e => e.Message.Contains(part, StringComparison.Ordinal) && (type is null || e.Type == type));
    }

    /// <summary>Forgets what was recorded so far.</summary>
    public void Clear()
    {
        lock (_entries)
            _entries.Clear();
    }

    /// <summary>Listens to another log from now on, keeping what was recorded (a runtime made anew, as after a restart).</summary>
    public void Follow(LogHub hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        Unsubscribe();
        _hub = hub;
        hub.MessageReceived += OnMessage;
    }

    /// <summary>Every message recorded so far, one "Type: text" line each, for assertion messages.</summary>
    public override string ToString() => string.Join("\n", Messages);

    public void Dispose() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_hub is { } hub)
            hub.MessageReceived -= OnMessage;
        _hub = null;
    }

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (_entries)
            _entries.Add(new LogEntry(message, stackTrace, type));
    }
}
