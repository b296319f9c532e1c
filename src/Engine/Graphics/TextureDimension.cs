namespace Engine.Graphics;

/// <summary>The shape of a texture. Render targets are two-dimensional here.</summary>
public enum TextureDimension
{
    Tex2D = 2,
}
