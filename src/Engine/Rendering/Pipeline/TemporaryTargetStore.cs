using Engine.Graphics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// The targets a camera frame names: its temporaries by property id (taken from the device's pool, given back when
/// released or when the camera frame ends), the camera's attachments by name, and the camera target. Temporaries
/// and attachments are global textures of their names while they are held.
/// </summary>
internal sealed class TemporaryTargetStore
{
    private readonly RenderDevice _device;
    private readonly ShaderLibrary _library;
    private readonly Dictionary<int, RenderTexture> _temporaries = new();
    private readonly Dictionary<int, RenderTexture> _attachments = new();
    private readonly List<int> _releaseScratch = new();

    public TemporaryTargetStore(RenderDevice device, ShaderLibrary library)
    {
        _device = device;
        _library = library;
    }

    /// <summary>The camera's colour attachment while a camera renders (what the camera target names).</summary>
    public RenderTexture? CameraColor { get; set; }

    /// <summary>Temporary targets the camera frame holds.</summary>
    public int Count => _temporaries.Count;

    /// <summary>The target a temporary id names in this camera frame, or null.</summary>
    public RenderTexture? Get(int nameId) => _temporaries.TryGetValue(nameId, out var texture) ? texture : null;

    /// <summary>A camera attachment or temporary of this name id, the camera target, or a render texture, as a command would resolve it.</summary>
    public RenderTexture? Resolve(RenderTargetIdentifier target)
    {
        switch (target.Kind)
        {
            case RenderTargetIdentifier.Kinds.Texture:
                return target.Texture is { IsDestroyed: false } t ? t : throw new InvalidOperationException($"Render target {target.Texture?.Name} was destroyed.");
            case RenderTargetIdentifier.Kinds.CameraTarget:
                return CameraColor ?? throw new InvalidOperationException("The camera target is only valid while a camera renders.");
            case RenderTargetIdentifier.Kinds.Property:
                if (_temporaries.TryGetValue(target.NameId, out var temporary))
                    return temporary;
                if (_attachments.TryGetValue(target.NameId, out var attachment))
                    return attachment;
                if (_library.TryGetGlobal(ShaderProperty.NameOf(target.NameId), out var global) && global.RenderTexture is { IsDestroyed: false } named)
                    return named;
                throw new InvalidOperationException($"No target is named {target}: take it with GetTemporaryRT first.");
            default:
                return null;
        }
    }

    /// <summary>Takes a pooled target under <paramref name="id"/>, giving back the one held under it before.</summary>
    public void Take(int id, RenderTextureDescriptor descriptor, FilterMode filter)
    {
        if (_temporaries.ContainsKey(id))
            Release(id);
        if (descriptor.Width <= 0 || descriptor.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(descriptor), $"Temporary target \"{ShaderProperty.NameOf(id)}\" of {descriptor.Width}x{descriptor.Height} has no pixels.");
        var texture = _device.Pool.Get(descriptor, filter);
        // Pooled targets carry the name they are held under, for debugging and logs.
        texture.Name = ShaderProperty.NameOf(id);
        _temporaries[id] = texture;
        // A temporary is visible to shaders under its property's name.
        _library.SetGlobal(ShaderProperty.NameOf(id), ShaderValue.FromRenderTexture(texture));
    }

    /// <summary>Gives the temporary held under <paramref name="id"/> back to the pool; nothing when none is.</summary>
    public void Release(int id)
    {
        if (!_temporaries.Remove(id, out var texture))
            return;
        ClearGlobalIf(id, texture);
        _device.Pool.Release(texture);
    }

    /// <summary>Gives back every temporary still held: the end of the camera frame.</summary>
    public void ReleaseAll()
    {
        _releaseScratch.Clear();
        foreach (var id in _temporaries.Keys)
            _releaseScratch.Add(id);
        foreach (var id in _releaseScratch)
            Release(id);
    }

    public void SetAttachment(string name, RenderTexture? texture)
    {
        int id = ShaderProperty.ToId(name);
        if (texture is null)
        {
            if (_attachments.Remove(id, out var old))
                ClearGlobalIf(id, old);
            return;
        }
        _attachments[id] = texture;
        texture.Name = name;
        _library.SetGlobal(name, ShaderValue.FromRenderTexture(texture));
    }

    public void ClearAttachments()
    {
        foreach (var (id, texture) in _attachments)
            ClearGlobalIf(id, texture);
        _attachments.Clear();
    }

    /// <summary>Drops a global texture that still names a target going back to the pool, so nothing samples a reused target.</summary>
    private void ClearGlobalIf(int id, RenderTexture texture)
    {
        string name = ShaderProperty.NameOf(id);
        if (_library.TryGetGlobal(name, out var value) && ReferenceEquals(value.RenderTexture, texture))
            _library.SetGlobal(name, ShaderValue.FromRenderTexture(null));
    }
}
