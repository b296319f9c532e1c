using Engine.Core;

namespace Engine.Native;

/// <summary>
/// Runs managed code called from native code. An exception must never unwind into the native caller (the process
/// would end), so it is logged here and the native caller gets the fallback result.
/// </summary>
public static class NativeCallbackGuard
{
    public static void Run(Action body, string entry)
    {
        try
        {
            body();
        }
        catch (Exception ex)
        {
            Report(ex, entry);
        }
    }

    public static T Run<T>(Func<T> body, T fallback, string entry)
    {
        try
        {
            return body();
        }
        catch (Exception ex)
        {
            Report(ex, entry);
            return fallback;
        }
    }

    /// <summary>Logs a failure of the managed code behind native entry <paramref name="entry"/>; never throws.</summary>
    public static void Report(Exception exception, string entry)
    {
        try
        {
            Log.Error($"Native callback {entry} failed: {exception.GetType().FullName}: {exception.Message}");
            Log.Exception(exception);
        }
        catch
        {
            // Logging itself failed (no runtime, console closed): there is nowhere left to report, and the native
            // caller must still get control back.
        }
    }
}
