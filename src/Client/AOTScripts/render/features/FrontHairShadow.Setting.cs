using Engine.Graphics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

public sealed partial class FrontHairShadow
{
    /// <summary>Tunables of the hair mask. The filters are built from them when the feature is created.</summary>
    public sealed class Setting
    {
        public RenderPassEvent passEvent = RenderPassEvent.BeforeRenderingOpaques;

        /// <summary>Rendering-layer bits of the hair renderers.</summary>
        public RenderLayer hairMask = 0;

        /// <summary>Object layers of the character renderers, for both draws.</summary>
        public LayerMask characterLayer = 0;

        /// <summary>Rendering-layer bits of the face renderers.</summary>
        public RenderLayer faceMask = 0;

        /// <summary>One bound of the render-queue range (editor range 1000 to 5000, hidden).</summary>
        public int queueMin = 2000;

        /// <summary>The other bound (same range, hidden).</summary>
        public int queueMax = 3000;

        /// <summary>The override material: pass 0 draws hair, pass 1 the face. Read at every execution.</summary>
        public Material? material;
    }
}
