namespace Engine.Graphics.OpenGL;

/// <summary>
/// The GL objects of a render target: a framebuffer with a colour and/or depth texture, and for multisampled
/// targets a second framebuffer of multisampled renderbuffers that draws land in and that resolves into the first.
/// </summary>
internal sealed class GlTarget
{
    public GlTarget(GlRenderBackend owner) => Owner = owner;

    public GlRenderBackend Owner { get; }

    /// <summary>Framebuffer of the sampleable textures.</summary>
    public uint Fbo;

    public uint ColorTexture;

    public uint DepthTexture;

    /// <summary>Framebuffer of the multisampled renderbuffers (0 when single-sampled).</summary>
    public uint MsFbo;

    public uint MsColor;

    public uint MsDepth;

    public int Samples = 1;

    /// <summary>The depth attachment point: depth-stencil for 24 bits, depth otherwise.</summary>
    public Silk.NET.OpenGL.FramebufferAttachment DepthAttachment;

    public int SamplerVersion = -1;

    /// <summary>The framebuffer draws go to.</summary>
    public uint RenderFbo => MsFbo != 0 ? MsFbo : Fbo;
}
