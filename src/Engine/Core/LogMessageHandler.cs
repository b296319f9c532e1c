namespace Engine.Core;

/// <summary>Receives one log message on the main thread.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);
