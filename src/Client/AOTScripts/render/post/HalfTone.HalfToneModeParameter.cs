using Engine.Rendering.Volumes;

namespace Client.AOTScripts.render.post;

public sealed partial class HalfTone
{
    /// <summary>A volume parameter holding a <see cref="PostTypes"/>; a blend takes the other value once the weight is above 0.</summary>
    public sealed class HalfToneModeParameter : VolumeParameter<PostTypes>
    {
        public HalfToneModeParameter(PostTypes value, bool overrideState = false)
            : base(value, overrideState)
        {
        }
    }
}
