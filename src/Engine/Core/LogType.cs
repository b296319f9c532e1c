namespace Engine.Core;

/// <summary>Kind of a log message. The numeric values are stable: log sinks write them by value.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
