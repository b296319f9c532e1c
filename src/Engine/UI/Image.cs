using Engine.Graphics;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A texture (or a plain colour when there is none) stretched over the rectangle and tinted by the colour. With
/// a material it is drawn through the GL path with that material's first pass; the texture is its "_MainTex".
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField] private Texture? _texture;
    [SerializeField] private Material? _material;

    public Texture? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    internal override void Draw(IUiDrawer drawer, in Rect screenRect, float canvasScale, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A <= 0f)
            return;
        var texture = _texture is not null && !_texture.IsDestroyed ? _texture : null;
        if (_material is not null && !_material.IsDestroyed)
            drawer.DrawMaterial(_material, texture, screenRect, color);
        else
            drawer.DrawTexture(texture ?? DefaultTextures.White, screenRect, new Rect(0, 0, 1, 1), color);
    }
}
