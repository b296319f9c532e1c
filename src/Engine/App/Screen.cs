/*
 * Forwards static screen calls to the ScreenState of the current runtime, looked up on each access
 * so that nothing is cached between runtimes.
 */
using Engine.Core;

namespace Engine.App;

/// <summary>Screen of the current runtime.</summary>
public static class Screen
{
    private static ScreenState State => EngineRuntime.Current.Screen;

    public static int Width => State.Width;

    public static int Height => State.Height;

    public static bool FullScreen => State.FullScreen;

    public static Resolution CurrentResolution => State.CurrentResolution;

    public static int SleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }

    public static bool DeveloperConsoleVisible
    {
        get => State.DeveloperConsoleVisible;
        set => State.DeveloperConsoleVisible = value;
    }

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        // Both sizes are checked before any state changes, so a rejected call leaves the old
        // resolution whole.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Stores the new values before raising ResolutionRequested; CurrentResolution is not
        // changed.
        State.RequestResolution(width, height, fullScreen);
    }
}
