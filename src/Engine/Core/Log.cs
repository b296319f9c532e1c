namespace Engine.Core;

/// <summary>The engine log. Routes to the current runtime; with no runtime it writes to the console only.</summary>
public static class Log
{
    public static void Info(string message) => Write(message, LogType.Log);

    public static void Warning(string message) => Write(message, LogType.Warning);

    public static void Error(string message) => Write(message, LogType.Error);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write($"{exception.GetType().FullName}: {exception.Message}", LogType.Exception, exception.ToString());
    }

    public static void Write(string message, LogType type, string? stackTrace = null)
    {
        var runtime = EngineRuntime.TryGetCurrent();
        if (runtime is null)
        {
            Console.WriteLine($"[{type}] {message}");
            return;
        }
        runtime.Log.Write(message, type, stackTrace);
    }

    /// <summary>The message event of the current runtime: raised on the main thread.</summary>
    public static event LogMessageHandler MessageReceived
    {
        add => EngineRuntime.Current.Log.MessageReceived += value;
        remove
        {
            var runtime = EngineRuntime.TryGetCurrent();
            if (runtime is not null)
                runtime.Log.MessageReceived -= value;
        }
    }
}
