namespace Engine.Graphics.OpenGL;

/// <summary>The GL copy of a mesh: one vertex array with interleaved attributes and the shared index buffer.</summary>
internal sealed class GlMesh
{
    public GlMesh(GlRenderBackend owner) => Owner = owner;

    public GlRenderBackend Owner { get; }

    public uint Vao;

    public uint Vbo;

    public uint Ebo;

    public int Version = -1;
}
