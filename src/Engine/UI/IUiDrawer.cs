using Engine.Graphics;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Draws UI in window pixels (top-left origin). With no window there is no drawer and drawing is skipped.</summary>
internal interface IUiDrawer
{
    /// <summary>A texture region (normalized, v down from the top row) stretched over a rectangle, tinted.</summary>
    void DrawTexture(Texture texture, in Rect pixels, in Rect uv, Color color);

    /// <summary>A rectangle drawn with a material's first pass, its texture as "_MainTex".</summary>
    void DrawMaterial(Material material, Texture? texture, in Rect pixels, Color color);

    /// <summary>Sends queued quads to the GPU (before anything else draws on top).</summary>
    void Flush();
}
