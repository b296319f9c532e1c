using Engine.Graphics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// Names a render target for commands: a shader property id (a temporary target, a camera attachment such as
/// "_CameraColorAttachmentA", or a global texture of that name), a render texture, or the camera's own target.
/// It is resolved when the command executes.
/// </summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    internal enum Kinds : byte
    {
        None,
        Property,
        Texture,
        CameraTarget,
    }

    public RenderTargetIdentifier(int nameId)
    {
        Kind = Kinds.Property;
        NameId = nameId;
        Texture = null;
    }

    public RenderTargetIdentifier(string name)
        : this(ShaderProperty.ToId(name))
    {
    }

    public RenderTargetIdentifier(RenderTexture? texture)
    {
        Kind = texture is null ? Kinds.None : Kinds.Texture;
        NameId = -1;
        Texture = texture;
    }

    public RenderTargetIdentifier(BuiltinRenderTextureType type)
    {
        Kind = type == BuiltinRenderTextureType.CameraTarget ? Kinds.CameraTarget : Kinds.None;
        NameId = -1;
        Texture = null;
    }

    internal Kinds Kind { get; }

    /// <summary>The property id for a named target; -1 otherwise.</summary>
    public int NameId { get; }

    internal RenderTexture? Texture { get; }

    public bool IsNone => Kind == Kinds.None;

    public static RenderTargetIdentifier None => default;

    public static RenderTargetIdentifier CameraTarget => new(BuiltinRenderTextureType.CameraTarget);

    public static implicit operator RenderTargetIdentifier(RenderTexture? texture) => new(texture);

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new(type);

    public bool Equals(RenderTargetIdentifier other) => Kind == other.Kind && NameId == other.NameId && ReferenceEquals(Texture, other.Texture);

    public override bool Equals(object? obj) => obj is RenderTargetIdentifier other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, NameId, Texture);

    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);

    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);

    public override string ToString() => Kind switch
    {
        Kinds.Property => $"\"{ShaderProperty.NameOf(NameId)}\"",
        Kinds.Texture => Texture!.Name is { Length: > 0 } name ? name : Texture.ToString(),
        Kinds.CameraTarget => "camera target",
        _ => "none",
    };
}
