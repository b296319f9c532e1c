using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

public sealed partial class EnemyVFXFeature
{
    /// <summary>Tunables of the enemy effect layer.</summary>
    public sealed class Settings
    {
        /// <summary>The pass tag that is drawn.</summary>
        public string lightMode = "EnemyVFX";

        public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingTransparents;

        /// <summary>Object layers drawn; none by default.</summary>
        public LayerMask layerMask = 0;

        /// <summary>"_MainColor" (the editor offers an HDR colour without alpha).</summary>
        public Color mainColor = new(0f, 0f, 0f, 0f);

        /// <summary>"_EnemyVFXTex"; none publishes no texture.</summary>
        public Texture? tex;
    }
}
