namespace Engine.Graphics.OpenGL;

/// <summary>The GL buffer of a <see cref="GraphicsBuffer"/> and the 4-byte buffer of its hidden counter.</summary>
internal sealed class GlBuffer
{
    public GlBuffer(GlRenderBackend owner, uint id, uint counter)
    {
        Owner = owner;
        Id = id;
        Counter = counter;
    }

    public GlRenderBackend Owner { get; }

    public uint Id { get; }

    public uint Counter { get; }
}
