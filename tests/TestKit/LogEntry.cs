using Engine.Core;
using Engine.App;

namespace TestKit;

/// <summary>One message as a runtime's log raised it.</summary>
public readonly record struct LogEntry(string Message, string StackTrace, LogType Type)
{
    public override string ToString() => $"{Type}: {Message}";
}
