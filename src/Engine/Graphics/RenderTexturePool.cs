namespace Engine.Graphics;

/// <summary>
/// Temporary render targets of one runtime. A target given back is reused by the next request with an equal
/// description; one that no request reused for <see cref="KeepFrames"/> frames is freed.
/// </summary>
public sealed class RenderTexturePool
{
    /// <summary>Frames an unused target is kept for reuse.</summary>
    public const int KeepFrames = 30;

    private readonly RenderDevice _device;
    private readonly List<(RenderTexture Texture, int ReleasedFrame)> _free = new();
    private readonly HashSet<RenderTexture> _inUse = new(ReferenceEqualityComparer.Instance);

    internal RenderTexturePool(RenderDevice device) => _device = device;

    /// <summary>Targets handed out and not given back.</summary>
    public int InUseCount => _inUse.Count;

    /// <summary>Targets waiting for reuse.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Targets made since the pool was made (reuse does not count).</summary>
    public int CreatedCount { get; private set; }

    public RenderTexture Get(RenderTextureDescriptor descriptor, FilterMode filterMode = FilterMode.Bilinear, AddressMode wrapMode = AddressMode.Clamp)
    {
        RenderTexture? texture = null;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (_free[i].Texture.Descriptor == descriptor && !_free[i].Texture.IsDestroyed)
            {
                texture = _free[i].Texture;
                _free.RemoveAt(i);
                break;
            }
        }
        if (texture is null)
        {
            texture = new RenderTexture(descriptor, "Temporary");
            CreatedCount++;
        }
        if (texture.FilterMode != filterMode)
            texture.FilterMode = filterMode;
        if (texture.WrapMode != wrapMode)
            texture.WrapMode = wrapMode;
        texture.Create();
        _inUse.Add(texture);
        return texture;
    }

    /// <summary>Gives a target back. A target the pool did not hand out, or one already given back, is ignored.</summary>
    public bool Release(RenderTexture texture)
    {
        if (!_inUse.Remove(texture))
            return false;
        _free.Add((texture, _device.FrameCount));
        return true;
    }

    /// <summary>Frees targets nobody reused for a while.</summary>
    internal void Trim()
    {
        int frame = _device.FrameCount;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (frame - _free[i].ReleasedFrame > KeepFrames || _free[i].Texture.IsDestroyed)
            {
                _free[i].Texture.DestroyNow();
                _free.RemoveAt(i);
            }
        }
    }

    internal void Clear()
    {
        foreach (var (texture, _) in _free)
            texture.DestroyNow();
        _free.Clear();
        foreach (var texture in _inUse)
            texture.DestroyNow();
        _inUse.Clear();
    }
}
