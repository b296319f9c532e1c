namespace Engine.Graphics.OpenGL;

/// <summary>A read-back in flight: the staging buffer the GPU copies into and the fence that says it is done.</summary>
internal sealed class GlReadback
{
    public GlReadback(uint staging, nint fence, int size)
    {
        Staging = staging;
        Fence = fence;
        Size = size;
    }

    public uint Staging { get; }

    public nint Fence { get; }

    public int Size { get; }
}
