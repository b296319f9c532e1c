using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

public sealed partial class CharacterVFXFeature
{
    /// <summary>Tunables of the character effect layer; the ranges are the editor's.</summary>
    public sealed class Settings
    {
        /// <summary>"_VertAni": 1 when on, 0 when off.</summary>
        public bool VertAni = true;

        /// <summary>"_AniIntensity", 1 to 10.</summary>
        public float AniIntensity = 1f;

        /// <summary>"_VFXPassTilling", 1 to 100.</summary>
        public float WireFrameTilling = 50f;

        /// <summary>"_WireFrameHeight", 0.001 to 10.</summary>
        public float WireFrameHeight = 0.1f;

        /// <summary>"_VFXSpeed", 0.001 to 2.</summary>
        public float Speed = 0.1f;

        /// <summary>"_WireFrameWidth", 0.001 to 1.</summary>
        public float WireFrameWdith = 0.1f;

        /// <summary>"_WireFrameColor", an HDR colour with alpha.</summary>
        public Color WireFrameColor = new(0f, 0f, 0f, 0f);

        /// <summary>The pass tag that is drawn.</summary>
        public string lightMode = "CharacterVFX";

        public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingTransparents;

        /// <summary>Object layers drawn: 0 to 30.</summary>
        public LayerMask layerMask = 0x7fffffff;
    }
}
