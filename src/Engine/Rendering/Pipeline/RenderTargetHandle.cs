namespace Engine.Rendering.Pipeline;

/// <summary>
/// A pass's name for a target: a shader property id (for temporary targets, bound with <see cref="Init(string)"/>)
/// or a wrapped identifier (for the camera's targets). Default: unbound.
/// </summary>
public struct RenderTargetHandle : IEquatable<RenderTargetHandle>
{
    private RenderTargetIdentifier _identifier;

    /// <summary>The property id, or -1 when the handle wraps an identifier or is unbound.</summary>
    public int Id { get; private set; }

    public static RenderTargetHandle CameraTarget
    {
        get
        {
            var handle = default(RenderTargetHandle);
            handle.Init(RenderTargetIdentifier.CameraTarget);
            return handle;
        }
    }

    /// <summary>Binds the handle to the shader property of this name.</summary>
    public void Init(string shaderProperty)
    {
        Id = Graphics.ShaderProperty.ToId(shaderProperty);
        _identifier = new RenderTargetIdentifier(Id);
    }

    /// <summary>Wraps an identifier (a camera target, a render texture).</summary>
    public void Init(RenderTargetIdentifier identifier)
    {
        Id = identifier.NameId;
        _identifier = identifier;
    }

    public readonly RenderTargetIdentifier Identifier() => _identifier;

    public readonly bool Equals(RenderTargetHandle other) => _identifier == other._identifier;

    public override readonly bool Equals(object? obj) => obj is RenderTargetHandle other && Equals(other);

    public override readonly int GetHashCode() => _identifier.GetHashCode();

    public static bool operator ==(RenderTargetHandle a, RenderTargetHandle b) => a.Equals(b);

    public static bool operator !=(RenderTargetHandle a, RenderTargetHandle b) => !a.Equals(b);

    public override readonly string ToString() => _identifier.ToString();
}
