namespace Engine.Hosting;

/// <summary>How the desktop host opens its window.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>Client-area width in pixels. Default 1280.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Client-area height in pixels. Default 720.</summary>
    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Client";

    public bool FullScreen { get; init; }

    /// <summary>
    /// The display resolution the runtime reports (<see cref="App.ScreenState.CurrentResolution"/>), such as a
    /// phone's panel; null reports the monitor's.
    /// </summary>
    public App.Resolution? Display { get; init; }

    /// <summary>Never shown on screen (tests under Xvfb); it renders the same.</summary>
    public bool Hidden { get; init; }

    /// <summary>Wait for the display's refresh when presenting. Off by default.</summary>
    public bool VSync { get; init; }

    /// <summary>
    /// When set, each frame advances the clock by this step instead of the real time it took, so runs are
    /// repeatable (tests, screenshots).
    /// </summary>
    public TimeSpan? FixedStep { get; init; }
}
