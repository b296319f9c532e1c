namespace Engine.Graphics.OpenGL;

/// <summary>The device copy of a <see cref="Texture"/>: which device made it, its id and the version uploaded.</summary>
internal sealed class GlTexture
{
    public GlTexture(GlDevice owner, uint id, int width, int height)
    {
        Owner = owner;
        Id = id;
        Width = width;
        Height = height;
    }

    public GlDevice Owner { get; }

    public uint Id { get; }

    public int Width { get; }

    public int Height { get; }

    public int Version { get; set; } = -1;

    public bool Smooth { get; set; }
}
