namespace Engine.Graphics;

/// <summary>What the engine asks of a GPU back end. The OpenGL one lives in OpenGL/.</summary>
internal interface IGraphicsBackend : IDisposable
{
    string Description { get; }

    /// <summary>Uploads what changed in the texture and returns its device id.</summary>
    uint SyncTexture(Texture texture);

    void ReleaseTexture(Texture texture);

    /// <summary>Compiles and links a variant; a failure is logged once and leaves the variant failed.</summary>
    bool Prepare(ShaderVariant variant);

    /// <summary>Draws the variant once into a tiny private target so the driver finishes its work now.</summary>
    void WarmUpDraw(ShaderVariant variant);

    /// <summary>Draws a screen quad (pixel corners, top-left origin) with a material's pass 0.</summary>
    void DrawMaterialQuad(Material material, Texture? mainTexture, in ScreenQuad quad);

    /// <summary>The render pipeline's back end on the same GPU, or null when this device has none.</summary>
    IRenderBackend? CreateRenderBackend() => null;
}
