/*
 * Creates, binds, copies, resolves and deletes the GL objects behind render textures. Ensure
 * returns the GlTarget held in a texture's DeviceHandle, having it made first when needed.
 * SetTarget records the binding, picks a framebuffer and marks multisampled targets for a resolve;
 * SampleTexture and CopyTarget later call Resolve to bring those pixels into the sampleable
 * textures. Colour and depth from different targets meet in one scratch framebuffer, whose
 * attachments are cached in the _scratch fields, so DeleteTarget has to clear that cache before it
 * frees the names.
 */
using Engine.Core;
using Silk.NET.OpenGL;

namespace Engine.Graphics.OpenGL;

internal sealed unsafe partial class GlRenderBackend
{
    public void Create(RenderTexture texture)
    {
        // Objects already made by this backend are kept, so a repeated call neither allocates
        // again nor loses the contents.
        if (texture.DeviceHandle is GlTarget existing && existing.Owner == this)
            return;
        var d = texture.Descriptor;
        var target = new GlTarget(this) { Samples = d.MsaaSamples };
        uint width = (uint)d.Width, height = (uint)d.Height;
        int depthBits = d.EffectiveDepthBits;
        // DepthFormat stores 24 bits as Depth24Stencil8, which belongs on the combined attachment
        // point; 16 and 32 bits carry no stencil. The choice is kept on the target because
        // BindScratch must attach the same texture at the same point.
        target.DepthAttachment = depthBits == 24 ? FramebufferAttachment.DepthStencilAttachment : FramebufferAttachment.DepthAttachment;
        _gl.CreateFramebuffers(1, out target.Fbo);
        if (d.HasColor)
        {
            _gl.CreateTextures(TextureTarget.Texture2D, 1, out target.ColorTexture);
            _gl.TextureStorage2D(target.ColorTexture, 1, ColorFormat(d.ColorFormat), width, height);
            _gl.NamedFramebufferTexture(target.Fbo, FramebufferAttachment.ColorAttachment0, target.ColorTexture, 0);
        }
        else
        {
            // A depth-only framebuffer has no image behind the default ColorAttachment0, so
            // drawing to and reading from colour are both switched off.
            _gl.NamedFramebufferDrawBuffer(target.Fbo, ColorBuffer.None);
            _gl.NamedFramebufferReadBuffer(target.Fbo, ColorBuffer.None);
        }
        if (depthBits > 0)
        {
            _gl.CreateTextures(TextureTarget.Texture2D, 1, out target.DepthTexture);
            _gl.TextureStorage2D(target.DepthTexture, 1, DepthFormat(depthBits), width, height);
            // Depth textures get this fixed sampler state once. ApplySampler changes colour
            // textures only, so the texture's own filter and wrap settings do not reach depth.
            _gl.TextureParameter(target.DepthTexture, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
            _gl.TextureParameter(target.DepthTexture, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
            _gl.TextureParameter(target.DepthTexture, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
            _gl.TextureParameter(target.DepthTexture, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
            _gl.NamedFramebufferTexture(target.Fbo, target.DepthAttachment, target.DepthTexture, 0);
        }
        CheckComplete(target.Fbo, texture);
        // With one sample MsFbo stays 0, which is how RenderFbo, SetTarget and Resolve recognise a
        // single-sampled target.
        if (d.MsaaSamples > 1)
        {
            _gl.CreateFramebuffers(1, out target.MsFbo);
            uint samples = (uint)d.MsaaSamples;
            if (d.HasColor)
            {
                _gl.CreateRenderbuffers(1, out target.MsColor);
                // Renderbuffers use the same formats and size as the textures above, because
                // Resolve blits between the two and a depth blit needs matching formats.
                _gl.NamedRenderbufferStorageMultisample(target.MsColor, samples, (InternalFormat)ColorFormat(d.ColorFormat), width, height);
                _gl.NamedFramebufferRenderbuffer(target.MsFbo, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, target.MsColor);
            }
            else
            {
                _gl.NamedFramebufferDrawBuffer(target.MsFbo, ColorBuffer.None);
                _gl.NamedFramebufferReadBuffer(target.MsFbo, ColorBuffer.None);
            }
            if (depthBits > 0)
            {
                _gl.CreateRenderbuffers(1, out target.MsDepth);
                _gl.NamedRenderbufferStorageMultisample(target.MsDepth, samples, (InternalFormat)DepthFormat(depthBits), width, height);
                _gl.NamedFramebufferRenderbuffer(target.MsFbo, target.DepthAttachment, RenderbufferTarget.Renderbuffer, target.MsDepth);
            }
            CheckComplete(target.MsFbo, texture);
        }
        texture.DeviceHandle = target;
        // Fresh objects hold no draws, so there is nothing to resolve until SetTarget binds them.
        texture.NeedsResolve = false;
        // Tracking the texture lets SweepDestroyed and Dispose free its GL objects even when
        // Release is not called.
        _targets.Add(texture);
        ApplySampler(texture, target);
    }

    /// <summary>
    /// Only a handle made by this backend is freed. DeleteTarget sets the handle to null, so a
    /// second release does nothing.
    /// </summary>
    public void Release(RenderTexture texture)
    {
        if (texture.DeviceHandle is GlTarget target && target.Owner == this)
            DeleteTarget(texture);
    }

    /// <summary>
    /// A null on either side stands for the screen framebuffer. The blit covers both targets
    /// entirely, so colour is scaled when the sizes differ: 1920x1080 into 960x540 is halved with
    /// linear filtering.
    /// </summary>
    public void CopyTarget(RenderTexture? source, RenderTexture? destination)
    {
        if (source is null && destination is null)
            return;
        _gl.Disable(EnableCap.ScissorTest);
        uint readFbo = _device.ScreenFramebuffer, drawFbo = _device.ScreenFramebuffer;
        int sw = _device.ScreenWidth, sh = _device.ScreenHeight;
        int dw = sw, dh = sh;
        bool sourceColor = true, destinationColor = true;
        GlTarget? from = null, to = null;
        if (source is not null)
        {
            from = Ensure(source);
            // The blit reads the single-sampled framebuffer, so pending multisampled draws must be
            // brought into it first or the copy would show older pixels.
            Resolve(source, from);
            readFbo = from.Fbo;
            (sw, sh) = (source.Width, source.Height);
            sourceColor = source.Descriptor.HasColor;
        }
        if (destination is not null)
        {
            // A multisampled destination receives the copy in its sampleable textures.
            to = Ensure(destination);
            drawFbo = to.Fbo;
            (dw, dh) = (destination.Width, destination.Height);
            destinationColor = destination.Descriptor.HasColor;
            // Without this, the next Resolve would overwrite the copied pixels with the older
            // multisampled ones.
            destination.NeedsResolve = false;
        }
        var mask = (ClearBufferMask)0;
        if (sourceColor && destinationColor)
            mask |= ClearBufferMask.ColorBufferBit;
        bool sameSize = sw == dw && sh == dh;
        // GL blits depth only between matching formats, so both targets need a depth texture of
        // equal bits, and sizes must match because depth is not scaled here. A 24-bit source and a
        // 32-bit destination copy colour alone, and so does any copy to or from the screen, where
        // one of the two targets is null.
        if (from is { DepthTexture: not 0 } && to is { DepthTexture: not 0 } && sameSize
            && source!.Descriptor.EffectiveDepthBits == destination!.Descriptor.EffectiveDepthBits)
            mask |= ClearBufferMask.DepthBufferBit;
        // Nothing is left to copy when, for example, a colour target meets a depth-only one of
        // another size.
        if (mask == 0)
            return;
        // Depth copies need nearest filtering.
        var filter = sameSize || (mask & ClearBufferMask.DepthBufferBit) != 0 ? BlitFramebufferFilter.Nearest : BlitFramebufferFilter.Linear;
        _gl.BlitNamedFramebuffer(readFbo, drawFbo, 0, 0, sw, sh, 0, 0, dw, dh, mask, filter);
        // With the recorded binding cleared, IsBound is false for both targets until the next
        // SetTarget, so SampleTexture may resolve them.
        _binding = default;
    }

    /// <summary>
    /// Uses the screen framebuffer, a target's own one or the scratch one. The viewport is reset to
    /// the full size each time, so a smaller one must be set after this call.
    /// </summary>
    public void SetTarget(in TargetBinding binding)
    {
        _binding = binding;
        if (binding.Window || (binding.Color is null && binding.Depth is null))
        {
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _device.ScreenFramebuffer);
            _gl.Viewport(0, 0, (uint)_device.ScreenWidth, (uint)_device.ScreenHeight);
            return;
        }
        var color = binding.Color;
        var depth = binding.Depth;
        uint fbo;
        int width, height;
        // Colour alone and colour paired with itself take the same path: the target's own
        // framebuffer already has its depth attached, so that depth is used in both cases.
        if (color is not null && (depth is null || ReferenceEquals(depth, color)))
        {
            var target = Ensure(color);
            fbo = target.RenderFbo;
            // The mark is set on binding, not on drawing, so a target that is bound and left
            // untouched is still resolved once when sampled.
            if (target.MsFbo != 0)
                color.NeedsResolve = true;
            (width, height) = (color.Width, color.Height);
        }
        else if (color is null && depth!.Descriptor.ColorFormat == RenderTextureFormat.Depth)
        {
            // This path is for targets of the Depth format only. Depth taken from a target that
            // also has colour goes through the scratch framebuffer, which leaves the colour out.
            var target = Ensure(depth);
            fbo = target.RenderFbo;
            if (target.MsFbo != 0)
                depth.NeedsResolve = true;
            (width, height) = (depth.Width, depth.Height);
        }
        else
        {
            // Depth cannot be null here: a binding with neither returned early, and colour without
            // depth took the first branch.
            fbo = BindScratch(color, depth!);
            (width, height) = (color?.Width ?? depth!.Width, color?.Height ?? depth!.Height);
        }
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        _gl.Viewport(0, 0, (uint)width, (uint)height);
    }

    /// <summary>A framebuffer of one target's colour and another's depth (or depth alone).</summary>
    private uint BindScratch(RenderTexture? color, RenderTexture depth)
    {
        var depthTarget = Ensure(depth);
        uint colorObject = 0;
        bool colorIsRenderbuffer = false;
        if (color is not null)
        {
            var colorTarget = Ensure(color);
            // Attachments of one framebuffer must agree in sample count, so pairing 4 samples with
            // 1 is refused before the scratch framebuffer is changed.
            if (colorTarget.Samples != depthTarget.Samples)
                throw new InvalidOperationException($"Target {color.Name} has {colorTarget.Samples} samples and depth target {depth.Name} {depthTarget.Samples}: they cannot be drawn together.");
            // A multisampled target is drawn through its renderbuffer, a single-sampled one
            // directly through its texture; only the first needs a later resolve.
            colorIsRenderbuffer = colorTarget.MsColor != 0;
            colorObject = colorIsRenderbuffer ? colorTarget.MsColor : colorTarget.ColorTexture;
            if (colorIsRenderbuffer)
                color.NeedsResolve = true;
        }
        bool depthIsRenderbuffer = depthTarget.MsDepth != 0;
        uint depthObject = depthIsRenderbuffer ? depthTarget.MsDepth : depthTarget.DepthTexture;
        if (depthIsRenderbuffer)
            depth.NeedsResolve = true;
        // Textures and renderbuffers are numbered separately, so texture 7 and renderbuffer 7 are
        // different objects. Comparing the kind as well as the name keeps the cache from mistaking
        // one for the other.
        if (colorObject != _scratchColor || colorIsRenderbuffer != _scratchColorIsRenderbuffer)
        {
            if (colorIsRenderbuffer)
                _gl.NamedFramebufferRenderbuffer(_scratchFbo, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, colorObject);
            else
                _gl.NamedFramebufferTexture(_scratchFbo, FramebufferAttachment.ColorAttachment0, colorObject, 0);
            // For depth alone the colour name is 0, which detaches the old colour above, and the
            // draw buffer is turned off to match.
            _gl.NamedFramebufferDrawBuffer(_scratchFbo, colorObject != 0 ? ColorBuffer.ColorAttachment0 : ColorBuffer.None);
            _scratchColor = colorObject;
            _scratchColorIsRenderbuffer = colorIsRenderbuffer;
        }
        if (depthObject != _scratchDepth || depthIsRenderbuffer != _scratchDepthIsRenderbuffer)
        {
            // Only one of the two depth points may hold something.
            _gl.NamedFramebufferTexture(_scratchFbo, FramebufferAttachment.DepthStencilAttachment, 0, 0);
            // Attaching texture 0 detaches whatever the point holds, a renderbuffer included, so
            // the previous kind does not matter.
            _gl.NamedFramebufferTexture(_scratchFbo, FramebufferAttachment.DepthAttachment, 0, 0);
            if (depthIsRenderbuffer)
                _gl.NamedFramebufferRenderbuffer(_scratchFbo, depthTarget.DepthAttachment, RenderbufferTarget.Renderbuffer, depthObject);
            else
                _gl.NamedFramebufferTexture(_scratchFbo, depthTarget.DepthAttachment, depthObject, 0);
            _scratchDepth = depthObject;
            _scratchDepthIsRenderbuffer = depthIsRenderbuffer;
        }
        return _scratchFbo;
    }

    /// <summary>The GL objects of a target, made now when it has none here yet.</summary>
    internal GlTarget Ensure(RenderTexture texture)
    {
        // A destroyed texture must not gain new GL objects, so using one fails here.
        if (texture.IsDestroyed)
            throw new InvalidOperationException($"Render target {texture.Name} was destroyed.");
        if (texture.DeviceHandle is GlTarget target && target.Owner == this)
            return target;
        // The texture's own Create goes first. The handle is then checked again, and this backend
        // makes the objects itself if there is still none of its own.
        texture.Create();
        if (texture.DeviceHandle is not GlTarget made || made.Owner != this)
            Create(texture);
        return (GlTarget)texture.DeviceHandle!;
    }

    /// <summary>Copies multisampled pixels into the sampleable textures when drawn into since the last resolve.</summary>
    internal void Resolve(RenderTexture texture, GlTarget target)
    {
        if (target.MsFbo == 0 || !texture.NeedsResolve)
            return;
        var mask = (ClearBufferMask)0;
        if (target.ColorTexture != 0)
            mask |= ClearBufferMask.ColorBufferBit;
        if (target.DepthTexture != 0)
            mask |= ClearBufferMask.DepthBufferBit;
        // The scissor test stays off after a resolve, so a caller that wants one has to enable it
        // again.
        _gl.Disable(EnableCap.ScissorTest);
        // Depth resolves need nearest filtering; blits obey the scissor.
        _gl.BlitNamedFramebuffer(target.MsFbo, target.Fbo, 0, 0, texture.Width, texture.Height, 0, 0, texture.Width, texture.Height, mask, BlitFramebufferFilter.Nearest);
        // Further sampling skips the blit until SetTarget marks the texture again.
        texture.NeedsResolve = false;
    }

    /// <summary>The texture to sample for a target: resolved, sampler state current; depth for a depth-only target.</summary>
    internal uint SampleTexture(RenderTexture texture)
    {
        var target = Ensure(texture);
        // A target being drawn into is not resolved under the draw (sampling it then is undefined anyway).
        if (!IsBound(texture))
            Resolve(texture, target);
        // Sampler state is stored in the GL texture, so it is rewritten only when the texture's
        // version differs from the one last applied.
        if (target.SamplerVersion != texture.SamplerVersion)
            ApplySampler(texture, target);
        return target.ColorTexture != 0 ? target.ColorTexture : target.DepthTexture;
    }

    private bool IsBound(RenderTexture texture) => ReferenceEquals(_binding.Color, texture) || ReferenceEquals(_binding.Depth, texture);

    private void ApplySampler(RenderTexture texture, GlTarget target)
    {
        // The version is stored before the depth-only exit, or SampleTexture would call this again
        // on each use of such a target.
        target.SamplerVersion = texture.SamplerVersion;
        if (target.ColorTexture == 0)
            return;
        // Storage has a single mip level, so the plain filters are enough; filter modes other than
        // Point become linear.
        int min = texture.FilterMode == FilterMode.Point ? (int)TextureMinFilter.Nearest : (int)TextureMinFilter.Linear;
        int mag = texture.FilterMode == FilterMode.Point ? (int)TextureMagFilter.Nearest : (int)TextureMagFilter.Linear;
        int wrap = texture.WrapMode switch
        {
            AddressMode.Repeat => (int)Silk.NET.OpenGL.TextureWrapMode.Repeat,
            AddressMode.Mirror => (int)Silk.NET.OpenGL.TextureWrapMode.MirroredRepeat,
            _ => (int)Silk.NET.OpenGL.TextureWrapMode.ClampToEdge,
        };
        _gl.TextureParameter(target.ColorTexture, TextureParameterName.TextureMinFilter, min);
        _gl.TextureParameter(target.ColorTexture, TextureParameterName.TextureMagFilter, mag);
        _gl.TextureParameter(target.ColorTexture, TextureParameterName.TextureWrapS, wrap);
        _gl.TextureParameter(target.ColorTexture, TextureParameterName.TextureWrapT, wrap);
        if (texture.AnisoLevel > 1)
            _gl.TextureParameter(target.ColorTexture, (TextureParameterName)GLEnum.TextureMaxAnisotropy, (float)texture.AnisoLevel);
        _gl.TextureParameter(target.ColorTexture, TextureParameterName.TextureLodBias, texture.MipMapBias);
    }

    private void DeleteTarget(RenderTexture texture)
    {
        // With no objects of this backend to free, the texture is only dropped from tracking.
        if (texture.DeviceHandle is not GlTarget target || target.Owner != this)
        {
            _targets.Remove(texture);
            return;
        }
        // A freed target must not stay recorded as bound, or IsBound would hold back the resolve
        // after it is created again.
        if (ReferenceEquals(_binding.Color, texture) || ReferenceEquals(_binding.Depth, texture))
            _binding = default;
        if (target.ColorTexture == _scratchColor || target.MsColor == _scratchColor || target.DepthTexture == _scratchDepth || target.MsDepth == _scratchDepth)
        {
            // Detach before deleting, or a later object reusing the name would be attached unnoticed.
            _gl.NamedFramebufferTexture(_scratchFbo, FramebufferAttachment.ColorAttachment0, 0, 0);
            _gl.NamedFramebufferTexture(_scratchFbo, FramebufferAttachment.DepthStencilAttachment, 0, 0);
            _gl.NamedFramebufferTexture(_scratchFbo, FramebufferAttachment.DepthAttachment, 0, 0);
            // A cached name of 0 makes the next BindScratch attach its objects anew, since real
            // names are not 0.
            _scratchColor = _scratchDepth = 0;
        }
        // Framebuffers go first: GL keeps the storage of a deleted texture or renderbuffer alive
        // while a framebuffer still holds it.
        if (target.Fbo != 0)
            _gl.DeleteFramebuffer(target.Fbo);
        if (target.MsFbo != 0)
            _gl.DeleteFramebuffer(target.MsFbo);
        if (target.ColorTexture != 0)
            _gl.DeleteTexture(target.ColorTexture);
        if (target.DepthTexture != 0)
            _gl.DeleteTexture(target.DepthTexture);
        if (target.MsColor != 0)
            _gl.DeleteRenderbuffer(target.MsColor);
        if (target.MsDepth != 0)
            _gl.DeleteRenderbuffer(target.MsDepth);
        // A null handle lets Ensure build the target again later, provided the texture itself is
        // not destroyed.
        texture.DeviceHandle = null;
        // This changes _targets, which is why Dispose and SweepDestroyed loop over a separate
        // collection when they call this method.
        _targets.Remove(texture);
    }

    /// <summary>
    /// An incomplete framebuffer is logged and does not throw, so Create carries on and still
    /// registers the target.
    /// </summary>
    private void CheckComplete(uint fbo, RenderTexture texture)
    {
        var status = _gl.CheckNamedFramebufferStatus(fbo, FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
            Log.Error($"Render target {texture} is not complete on this device ({status}).");
    }

    /// <summary>
    /// Formats without their own case, Depth among them, give Rgba8; Create asks for a colour
    /// format only when the descriptor has colour.
    /// </summary>
    internal static SizedInternalFormat ColorFormat(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.R8 => SizedInternalFormat.R8,
        RenderTextureFormat.R8SNorm => SizedInternalFormat.R8SNorm,
        RenderTextureFormat.R32F => SizedInternalFormat.R32f,
        RenderTextureFormat.Rg32F => SizedInternalFormat.RG32f,
        RenderTextureFormat.Rgba16F => SizedInternalFormat.Rgba16f,
        RenderTextureFormat.Rgba32F => SizedInternalFormat.Rgba32f,
        _ => SizedInternalFormat.Rgba8,
    };

    /// <summary>
    /// Depths other than 16 and 24 become 32-bit float. Zero does not arrive here, because Create
    /// tests for depth bits first.
    /// </summary>
    private static SizedInternalFormat DepthFormat(int bits) => bits switch
    {
        16 => SizedInternalFormat.DepthComponent16,
        24 => SizedInternalFormat.Depth24Stencil8,
        _ => SizedInternalFormat.DepthComponent32f,
    };

    /// <summary>Pixel format and type of a target's read-back, as <see cref="AsyncGpuReadback.BytesPerPixel"/> sizes it.</summary>
    internal static (PixelFormat Format, PixelType Type) ReadFormat(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.R8 => (PixelFormat.Red, PixelType.UnsignedByte),
        RenderTextureFormat.R8SNorm => (PixelFormat.Red, PixelType.Byte),
        RenderTextureFormat.R32F => (PixelFormat.Red, PixelType.Float),
        RenderTextureFormat.Rg32F => (PixelFormat.RG, PixelType.Float),
        RenderTextureFormat.Rgba16F => (PixelFormat.Rgba, PixelType.HalfFloat),
        RenderTextureFormat.Rgba32F => (PixelFormat.Rgba, PixelType.Float),
        RenderTextureFormat.Depth => (PixelFormat.DepthComponent, PixelType.Float),
        _ => (PixelFormat.Rgba, PixelType.UnsignedByte),
    };
}
