namespace Engine.Graphics;

/// <summary>
/// What a render target looks like: size, colour format, depth-buffer bits (0, 16, 24 or 32) and samples per
/// pixel. Two descriptions are equal when every field is.
/// </summary>
public record struct RenderTextureDescriptor
{
    public RenderTextureDescriptor(int width, int height, RenderTextureFormat colorFormat = RenderTextureFormat.DefaultLdr, int depthBufferBits = 0, int msaaSamples = 1)
    {
        Width = width;
        Height = height;
        ColorFormat = colorFormat;
        DepthBufferBits = depthBufferBits;
        MsaaSamples = msaaSamples;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public RenderTextureFormat ColorFormat { get; set; }

    /// <summary>0 for none, else 16, 24 (with 8 stencil bits) or 32 (float).</summary>
    public int DepthBufferBits { get; set; }

    /// <summary>Samples per pixel: 1, 2, 4 or 8. A multisampled target is resolved before it is sampled.</summary>
    public int MsaaSamples { get; set; } = 1;

    /// <summary>Slices; 1 for a plain two-dimensional target.</summary>
    public int VolumeDepth { get; set; } = 1;

    public TextureDimension Dimension { get; set; } = TextureDimension.Tex2D;

    /// <summary>Compute kernels may write it as an image.</summary>
    public bool EnableRandomWrite { get; set; }

    public bool UseMipMap { get; set; }

    public bool AutoGenerateMips { get; set; }

    /// <summary>Shaders read the unresolved samples (not supported here: targets are always resolved).</summary>
    public bool BindMS { get; set; }

    public bool UseDynamicScale { get; set; }

    public bool Memoryless { get; set; }

    /// <summary>True when the description has a colour buffer (every format but <see cref="RenderTextureFormat.Depth"/>).</summary>
    public readonly bool HasColor => ColorFormat != RenderTextureFormat.Depth;

    /// <summary>Bits of the depth buffer as made: a depth-only format without bits gets 32.</summary>
    public readonly int EffectiveDepthBits => ColorFormat == RenderTextureFormat.Depth && DepthBufferBits == 0 ? 32 : DepthBufferBits;
}
