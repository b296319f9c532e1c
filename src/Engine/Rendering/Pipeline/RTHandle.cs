using Engine.Graphics;

namespace Engine.Rendering.Pipeline;

/// <summary>A persistent render target a pass owns across frames (see <see cref="RTHandles"/>). Release it when done.</summary>
public sealed class RTHandle
{
    internal RTHandle(RenderTexture texture) => RenderTexture = texture;

    /// <summary>The target; destroyed once the handle is released.</summary>
    public RenderTexture RenderTexture { get; }

    public string Name => RenderTexture.Name;

    public RenderTargetIdentifier Identifier => RenderTexture;

    public static implicit operator RenderTargetIdentifier(RTHandle? handle) => handle is null ? RenderTargetIdentifier.None : handle.RenderTexture;

    /// <summary>Frees the target now.</summary>
    public void Release() => RenderTexture.DestroyNow();

    public override string ToString() => RenderTexture.ToString();
}
