using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

public sealed partial class UIGrabBlurRendererFeature
{
    /// <summary>Tunables of the UI blur; the pass copies them when it is made.</summary>
    public sealed class Config
    {
        public RenderPassEvent passEvent = RenderPassEvent.AfterRenderingTransparents;

        /// <summary>Blur spread, published as "_BlurRange".</summary>
        public float blurAmount = 1.0f;

        /// <summary>Kept with the settings; the pass makes its own material.</summary>
        public Material? blurMat;

        /// <summary>The object name of the only camera that gets the blur (exact, case-sensitive).</summary>
        public string? cameraName;

        /// <summary>Divisor of the screen size, 1 to 8.</summary>
        public int downsample = 2;

        /// <summary>Blur iterations, 2 to 4.</summary>
        public int loop = 2;
    }
}
