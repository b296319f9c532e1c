using Engine.Core;

namespace Engine.Graphics;

/// <summary>
/// A texture that passes render into: a colour buffer in <see cref="RenderTextureDescriptor.ColorFormat"/> with an
/// optional depth buffer, or a depth buffer alone. Multisampled targets are resolved before anything samples or
/// reads them. The device memory is made by <see cref="Create"/> (or the first use) and freed by
/// <see cref="Release"/> or destruction.
/// </summary>
public sealed class RenderTexture : Asset
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private AddressMode _wrapMode = AddressMode.Clamp;

    public RenderTexture(RenderTextureDescriptor descriptor, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(descriptor.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(descriptor.Height);
        if (descriptor.DepthBufferBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(descriptor), descriptor.DepthBufferBits, "Depth-buffer bits must be 0, 16, 24 or 32.");
        if (descriptor.MsaaSamples is not (1 or 2 or 4 or 8))
            throw new ArgumentOutOfRangeException(nameof(descriptor), descriptor.MsaaSamples, "Samples per pixel must be 1, 2, 4 or 8.");
        Descriptor = descriptor;
        Name = name;
    }

    public RenderTexture(int width, int height, int depthBufferBits, RenderTextureFormat format = RenderTextureFormat.DefaultLdr, string name = "")
        : this(new RenderTextureDescriptor(width, height, format, depthBufferBits), name)
    {
    }

    public RenderTextureDescriptor Descriptor { get; }

    public int Width => Descriptor.Width;

    public int Height => Descriptor.Height;

    public RenderTextureFormat Format => Descriptor.ColorFormat;

    public int DepthBufferBits => Descriptor.DepthBufferBits;

    public int MsaaSamples => Descriptor.MsaaSamples;

    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            _filterMode = value;
            SamplerVersion++;
        }
    }

    public AddressMode WrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            SamplerVersion++;
        }
    }

    public int AnisoLevel { get; set; } = 1;

    public float MipMapBias { get; set; }

    /// <summary>Its depth is sampled with comparison (shadow maps).</summary>
    public bool IsShadowMap { get; set; }

    /// <summary>The device memory exists.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Bumped when filtering or addressing changes, so the device updates its sampler state.</summary>
    internal int SamplerVersion { get; private set; }

    /// <summary>The device's objects (framebuffer, textures).</summary>
    internal object? DeviceHandle { get; set; }

    /// <summary>Rendered into since the last resolve of its samples.</summary>
    internal bool NeedsResolve { get; set; }

    /// <summary>Makes the device memory now (it is made on first use otherwise). True when it exists.</summary>
    public bool Create()
    {
        if (IsDestroyed)
            return false;
        if (!IsCreated)
        {
            RenderDevice.TryCurrent()?.Backend.Create(this);
            IsCreated = true;
        }
        return true;
    }

    /// <summary>Frees the device memory; the target can be created again.</summary>
    public void Release()
    {
        if (!IsCreated)
            return;
        IsCreated = false;
        RenderDevice.TryCurrent()?.Backend.Release(this);
        DeviceHandle = null;
    }

    /// <summary>Frees the device memory now and marks the target destroyed.</summary>
    public void DestroyNow()
    {
        Release();
        IsDestroyed = true;
    }

    /// <summary>A pooled target of the current runtime; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor, FilterMode filterMode = FilterMode.Bilinear) =>
        RenderDevice.Current.Pool.Get(descriptor, filterMode);

    public static RenderTexture GetTemporary(int width, int height, int depthBufferBits = 0, RenderTextureFormat format = RenderTextureFormat.DefaultLdr) =>
        GetTemporary(new RenderTextureDescriptor(width, height, format, depthBufferBits));

    public static void ReleaseTemporary(RenderTexture texture) => RenderDevice.Current.Pool.Release(texture);

    public override string ToString() => $"{Name} ({Width}x{Height} {Format}, depth {DepthBufferBits}, {MsaaSamples}x)";
}
