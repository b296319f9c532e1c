/*
 * Subscribes to the log event on construction and unsubscribes in Dispose, so it keeps just the
 * messages raised between the two, in order of arrival. Errors and Warnings are lazy filters:
 * enumerating them again also sees messages logged since.
 */
using Engine.Core;

namespace Client.Tests.Quenloft;

/// <summary>Collects the messages of the current engine runtime's log.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly List<(string Message, LogType Type)> _messages = new();

    public LogRecorder() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(string Message, LogType Type)> Messages => _messages;

    public IEnumerable<string> Errors => _messages.Where(m => m.Type == LogType.Error).Select(m => m.Message);

    public IEnumerable<string> Warnings => _messages.Where(m => m.Type == LogType.Warning).Select(m => m.Message);

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type) => _messages.Add((message, type));
}
