namespace Engine.App;

/// <summary>Screen facts of one runtime. A desktop host applies resolution changes to its window.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool FullScreen { get; set; }

    /// <summary>The display's own resolution (the monitor or the phone's panel).</summary>
    public Resolution CurrentResolution { get; set; } = new(1920, 1080);

    public int SleepTimeout { get; set; } = App.SleepTimeout.SystemSetting;

    public bool DeveloperConsoleVisible { get; set; } = true;

    /// <summary>Every call to <see cref="Screen.SetResolution"/>, for hosts and tests.</summary>
    public event Action<int, int, bool>? ResolutionRequested;

    internal void RequestResolution(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }
}
