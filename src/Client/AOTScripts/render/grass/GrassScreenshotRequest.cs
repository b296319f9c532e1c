using Engine.Graphics;

namespace Client.AOTScripts.render.grass;

/// <summary>Asks the grass data pass for one capture of the ground layers into its ground target.</summary>
public static class GrassScreenshotRequest
{
    /// <summary>
    /// Set by game code; the pass clears it once it has taken the screenshot. While nothing listens on
    /// <see cref="OnScreenshotReady"/> the request waits.
    /// </summary>
    public static bool RequestScreenshot = false;

    /// <summary>
    /// Answers a request on the main thread, a frame or two after the pass took it: the ground layers seen from
    /// above over the capture square, as a texture of the maps' size that the receiver owns.
    /// </summary>
    public static Action<Texture>? OnScreenshotReady;
}
