using Client.AOTScripts.render.features;
using Engine.Mathematics;
using Engine.Rendering.Pipeline;

namespace HBAO;

public sealed partial class HBAOFeature
{
    /// <summary>The AO parameters; the ranges are the editor's.</summary>
    public sealed class HBAOSettings
    {
        /// <summary>Rendering-layer bits of the renderers drawn into the layer mask.</summary>
        public RenderLayer renderLayer = 0;

        public RenderPassEvent renderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing;

        /// <summary>"_Intensity", 0 to 5.</summary>
        public float intensity = 1f;

        /// <summary>World-space radius, 0.2 to 5: "_Radius" and "_NegInvRadius2".</summary>
        public float radius = 1.2f;

        /// <summary>"_MaxRadiusPixels", 16 to 256.</summary>
        public float maxRadiusPixels = 256f;

        /// <summary>"_AngleBias" and "_AOMultiplier", 0 to 0.5.</summary>
        public float angleBias = 0.05f;

        /// <summary>"_MaxDistance", at least 0.</summary>
        public float maxDistance = 150f;

        /// <summary>"_DistanceFalloff", at least 0.</summary>
        public float distanceFalloff = 50f;

        /// <summary>"_BlurSharpness", 0 to 16.</summary>
        public float sharpeness = 8f;

        /// <summary>Size of the AO targets relative to the camera target, 0.1 to 1.</summary>
        public float resolutionScale = 0.5f;

        /// <summary>"_HBAO_Color".</summary>
        public Color color = new(0f, 0f, 0f, 1f);
    }
}
