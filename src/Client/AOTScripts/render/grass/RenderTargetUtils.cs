using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.grass;

/// <summary>Keeps persistent render targets across frames, replacing one only when what it must look like changes.</summary>
public static class RenderTargetUtils
{
    /// <summary>
    /// Leaves <paramref name="handle"/> alone while its texture exists with the description's width, height,
    /// colour format and depth bits; otherwise releases it (when there is one) and allocates a new two-dimensional
    /// target from the description with the given sampling state and name. Sampling state takes no part in the
    /// comparison.
    /// </summary>
    public static void ReAllocateIfNeeded(ref RTHandle? handle, in RenderTextureDescriptor descriptor, FilterMode filterMode = FilterMode.Point,
        AddressMode wrapMode = AddressMode.Clamp, bool isShadowMap = false, int anisoLevel = 1, float mipMapBias = 0f, string name = "")
    {
        if (handle is not null && Matches(handle.RenderTexture, descriptor))
            return;
        handle?.Release();
        // A plain 2D target from the description's size, slices, depth bits, format and samples; no mips, no random write.
        handle = RTHandles.Alloc(descriptor, filterMode, wrapMode, isShadowMap, anisoLevel, mipMapBias, name);
    }

    private static bool Matches(RenderTexture texture, in RenderTextureDescriptor descriptor) =>
        !texture.IsDestroyed
        && texture.Width == descriptor.Width
        && texture.Height == descriptor.Height
        && texture.Format == descriptor.ColorFormat
        && texture.DepthBufferBits == descriptor.DepthBufferBits;
}
