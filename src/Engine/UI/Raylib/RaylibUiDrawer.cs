using System.Numerics;
using Engine.Graphics.OpenGL;
using Raylib_cs;
using Color = Engine.Mathematics.Color;
using Rect = Engine.Mathematics.Rect;
using Texture = Engine.Graphics.Texture;

namespace Engine.UI.Raylib;

/// <summary>
/// Draws UI through Raylib's 2D batch; images with a material go through the GL device, with the batch flushed
/// before and Raylib's state restored after.
/// </summary>
internal sealed class RaylibUiDrawer : IUiDrawer
{
    private readonly GlDevice _device;

    public RaylibUiDrawer(GlDevice device) => _device = device;

    public void DrawTexture(Texture texture, in Rect pixels, in Rect uv, Color color)
    {
        uint id = _device.SyncTexture(texture);
        var tex = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        var dest = new Rectangle(pixels.X, pixels.Y, pixels.Width, pixels.Height);
        Raylib_cs.Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, ToRaylib(color));
    }

    public void DrawMaterial(Graphics.Material material, Texture? texture, in Rect pixels, Color color)
    {
        // GL's v runs up from the first row uploaded, which is the image's top row.
        _device.DrawMaterialQuad(material, texture, new Graphics.ScreenQuad(pixels, new Rect(0, 1, 1, -1), color));
    }

    public void Flush() => Rlgl.DrawRenderBatchActive();

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
