/*
 * Resolves the effect's shader property names to integer ids when the class is first used, so that
 * CharacterVFXPass.Execute can set its globals on each run without passing strings.
 */
using Engine.Graphics;

namespace Client.AOTScripts.render.features;

public sealed partial class CharacterVFXFeature
{
    public sealed partial class CharacterVFXPass
    {
        /// <summary>The effect's property ids, looked up once.</summary>
        public static class ShaderIDS
        {
            /// <summary>
            /// The id comes from the string alone, so each name must match the shader's spelling
            /// exactly.
            /// </summary>
            public static readonly int tilling = Shader.PropertyToID("_VFXPassTilling");
            public static readonly int height = Shader.PropertyToID("_WireFrameHeight");
            public static readonly int width = Shader.PropertyToID("_WireFrameWidth");
            public static readonly int color = Shader.PropertyToID("_WireFrameColor");
            public static readonly int vertAni = Shader.PropertyToID("_VertAni");
            public static readonly int speed = Shader.PropertyToID("_VFXSpeed");
            public static readonly int aniIntensity = Shader.PropertyToID("_AniIntensity");
        }
    }
}
