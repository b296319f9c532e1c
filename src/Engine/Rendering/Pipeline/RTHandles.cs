using Engine.Graphics;

namespace Engine.Rendering.Pipeline;

/// <summary>Allocates persistent targets for passes (see <see cref="RTHandle"/>).</summary>
public static class RTHandles
{
    /// <summary>
    /// A new two-dimensional target: size, slices, depth bits, colour format and samples from the description
    /// (without mip maps or random write), with the given sampling state and name. Its memory is made now.
    /// </summary>
    public static RTHandle Alloc(RenderTextureDescriptor descriptor, FilterMode filterMode = FilterMode.Point, AddressMode wrapMode = AddressMode.Clamp,
        bool isShadowMap = false, int anisoLevel = 1, float mipMapBias = 0f, string name = "")
    {
        var wanted = new RenderTextureDescriptor(descriptor.Width, descriptor.Height, descriptor.ColorFormat, descriptor.DepthBufferBits, descriptor.MsaaSamples)
        {
            VolumeDepth = descriptor.VolumeDepth,
        };
        var texture = new RenderTexture(wanted, name)
        {
            FilterMode = filterMode,
            WrapMode = wrapMode,
            IsShadowMap = isShadowMap,
            AnisoLevel = anisoLevel,
            MipMapBias = mipMapBias,
        };
        texture.Create();
        return new RTHandle(texture);
    }
}
