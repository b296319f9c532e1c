using Engine.Graphics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

public sealed partial class RealtimeDepthFeature
{
    /// <summary>
    /// The same fields as the hair mask's settings. Only <see cref="passEvent"/> changes what this feature does;
    /// the pass draws with its own fixed filter, and the others are only kept with the renderer asset.
    /// </summary>
    public sealed class Setting
    {
        public RenderPassEvent passEvent = RenderPassEvent.BeforeRenderingOpaques;

        public RenderLayer hairMask = 0;

        public LayerMask characterLayer = 0;

        public RenderLayer faceMask = 0;

        /// <summary>Editor range 1000 to 5000, hidden.</summary>
        public int queueMin = 2000;

        /// <summary>Editor range 1000 to 5000, hidden.</summary>
        public int queueMax = 3000;

        public Material? material;
    }
}
