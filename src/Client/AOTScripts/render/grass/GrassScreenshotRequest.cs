using Engine.Graphics;

namespace Client.AOTScripts.render.grass;

/// <summary>Asks the grass data pass for one capture of the ground layers into its ground target.</summary>
public static class GrassScreenshotRequest
{
    /// <summary>Set by game code; the pass clears it once it has taken the screenshot.</summary>
    public static bool RequestScreenshot = false;

    /// <summary>A slot for game code; the grass pass never calls it.</summary>
    public static Action<Texture>? OnScreenshotReady;
}
