/*
 * Draws material quads and warms up shader variants in a GL context shared with Raylib. A draw
 * needs a linked program from Prepare, then brings the sampled textures up to date, flushes
 * Raylib's queued batch, binds the target, sets state and uniforms, streams four vertices and ends
 * in RestoreBaseline. That order matters: texture syncing and the flush go through Raylib and may
 * change GL state, so they come before our own state is set. The screen target set by
 * SetScreenTarget is shared by the quad draws and the baseline. Calls belong on the thread where
 * the context is current.
 */
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;
using Silk.NET.OpenGL;
using ShaderType = Silk.NET.OpenGL.ShaderType;
using PixelFormat = Raylib_cs.PixelFormat;
using BlendMode = Raylib_cs.BlendMode;

namespace Engine.Graphics.OpenGL;

/// <summary>
/// OpenGL 4.5 through Silk.NET in the context Raylib made. Every draw of ours sets all the state it uses and
/// hands the context back in Raylib's baseline (<see cref="RestoreBaseline"/>), so Raylib's 2D batch and our
/// passes can share a frame. Textures are Raylib textures, so both sides draw them.
/// </summary>
internal sealed unsafe class GlDevice : IGraphicsBackend
{
    /// <summary>
    /// Two for position, two for texture coordinate and four for colour, so a vertex takes 32
    /// bytes. The attribute offsets in the constructor and the writes in WriteQuad must change
    /// together with it.
    /// </summary>
    private const int FloatsPerVertex = 8;
    /// <summary>
    /// GL holds just a native function pointer, so this reference keeps the delegate from being
    /// collected while the driver can still call it.
    /// </summary>
    private static DebugProc? s_debugCallback;
    /// <summary>
    /// The debug callback is static and finds its device here. Being per thread, it is seen by
    /// callbacks that run on the thread that made the device.
    /// </summary>
    [ThreadStatic] private static GlDevice? s_current;

    private readonly GL _gl;
    private readonly uint _quadVao;
    private readonly uint _quadVbo;
    private readonly uint _emptyVao;
    private uint _warmUpFramebuffer;
    private uint _warmUpColor;
    private uint _warmUpDepth;
    private bool _disposed;
    private uint _screenFramebuffer;
    private int _screenWidth;
    private int _screenHeight;

    public GlDevice()
    {
        // Entry points are loaded from the current context, so the window must exist before this
        // runs.
        _gl = GL.GetApi(GlLoader.Load);
        Description = $"{_gl.GetStringS(StringName.Renderer)}; OpenGL {_gl.GetStringS(StringName.Version)}";
        _quadVao = _gl.GenVertexArray();
        _quadVbo = _gl.GenBuffer();
        _gl.BindVertexArray(_quadVao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _quadVbo);
        // Reserves 4 * 8 * 4 = 128 bytes without contents; DrawQuadVertices fills them for each
        // draw.
        _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(4 * FloatsPerVertex * sizeof(float)), null, BufferUsageARB.DynamicDraw);
        uint stride = FloatsPerVertex * sizeof(float);
        _gl.EnableVertexAttribArray(0);
        // Shaders see position at location 0 (byte 0), texture coordinate at 1 (byte 8) and colour
        // at 2 (byte 16).
        _gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, stride, (void*)0);
        _gl.EnableVertexAttribArray(1);
        _gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, stride, (void*)(2 * sizeof(float)));
        _gl.EnableVertexAttribArray(2);
        _gl.VertexAttribPointer(2, 4, VertexAttribPointerType.Float, false, stride, (void*)(4 * sizeof(float)));
        _gl.BindVertexArray(0);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        _emptyVao = _gl.GenVertexArray();
        // Has to come before RestoreBaseline below, which binds this framebuffer and takes the
        // viewport from its size.
        SetScreenTarget(0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        s_current = this;
        EnableDebugOutput();
        RestoreBaseline();
    }

    public string Description { get; }

    public IRenderBackend CreateRenderBackend() => new GlRenderBackend(this);

    /// <summary>
    /// The framebuffer that draws "to the screen" go to: 0, the window's own, or the host's offscreen frame when the
    /// game renders at another size than the window's. Raylib's baseline binds it too.
    /// </summary>
    public uint ScreenFramebuffer => _screenFramebuffer;

    /// <summary>Size of <see cref="ScreenFramebuffer"/> in pixels.</summary>
    public int ScreenWidth => _screenWidth;

    public int ScreenHeight => _screenHeight;

    /// <summary>Where this frame's screen draws go; the host sets it at the start of each frame.</summary>
    public void SetScreenTarget(uint framebuffer, int width, int height)
    {
        _screenFramebuffer = framebuffer;
        // At least 1, because a size of zero would otherwise be a divisor in DrawMaterialQuad and
        // in _ScreenParams.
        _screenWidth = Math.Max(1, width);
        _screenHeight = Math.Max(1, height);
    }

    public GL Gl => _gl;

    /// <summary>GL errors the driver reported through debug output since the device was made.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>
    /// Holds the latest error alone, and null until one is reported.
    /// </summary>
    public string? LastError { get; private set; }

    /// <summary>
    /// Chooses between three cases: no usable handle or another size makes a new GL texture, a
    /// newer version with a dirty region uploads that region, and an unchanged texture costs only
    /// the comparisons. Filtering is compared separately, so changing Smooth uploads no pixels.
    /// </summary>
    public uint SyncTexture(Texture texture)
    {
        if (texture.DeviceHandle is not GlTexture gpu || gpu.Owner != this || gpu.Width != texture.Width || gpu.Height != texture.Height)
        {
            // Only a texture that this device made is unloaded; an id from another device would
            // mean nothing here.
            if (texture.DeviceHandle is GlTexture old && old.Owner == this)
            {
                // Quads queued earlier in the frame may still use the old texture.
                Rlgl.DrawRenderBatchActive();
                Rlgl.UnloadTexture(old.Id);
            }
            uint id;
            fixed (byte* pixels = texture.Pixels)
                id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            // Smooth starts as the opposite of the wanted value, so the comparison further down
            // differs and sets filter and wrap on the new texture.
            gpu = new GlTexture(this, id, texture.Width, texture.Height) { Version = texture.Version, Smooth = !texture.Smooth };
            texture.DeviceHandle = gpu;
            texture.ClearDirty();
        }
        else if (gpu.Version != texture.Version && texture.HasDirtyRegion)
        {
            var (x, y, w, h) = texture.DirtyRegion;
            // Upload only the changed rows and columns, straight from the full image.
            _gl.PixelStore(PixelStoreParameter.UnpackRowLength, texture.Width);
            // The pointer starts at the first changed pixel: with a width of 256 and a region at x
            // 10, y 2 it is (2 * 256 + 10) * 4 = 2088 bytes in. The row length set above makes GL
            // step over the rest of each full row.
            fixed (byte* pixels = texture.Pixels)
                Rlgl.UpdateTexture(gpu.Id, x, y, w, h, PixelFormat.UncompressedR8G8B8A8, pixels + (y * texture.Width + x) * 4);
            // Row length is context state; left set, it would skew later uploads of other widths,
            // Raylib's included.
            _gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
            texture.ClearDirty();
        }
        gpu.Version = texture.Version;
        if (gpu.Smooth != texture.Smooth)
        {
            var filter = (int)(texture.Smooth ? TextureMinFilter.Linear : TextureMinFilter.Nearest);
            _gl.TextureParameter(gpu.Id, TextureParameterName.TextureMinFilter, filter);
            _gl.TextureParameter(gpu.Id, TextureParameterName.TextureMagFilter, filter);
            // Clamping keeps linear filtering at an edge from blending in texels of the opposite
            // edge.
            _gl.TextureParameter(gpu.Id, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
            _gl.TextureParameter(gpu.Id, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
            gpu.Smooth = texture.Smooth;
        }
        return gpu.Id;
    }

    public void ReleaseTexture(Texture texture)
    {
        if (texture.DeviceHandle is GlTexture gpu && gpu.Owner == this)
        {
            // Queued quads may still use it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.UnloadTexture(gpu.Id);
            texture.DeviceHandle = null;
            // The pixels stay with the texture, so a later SyncTexture can upload them again in
            // full.
            texture.MarkAllChanged();
        }
    }

    /// <summary>
    /// Results are remembered on the variant: a ready one returns at once, and a failed one returns
    /// false without compiling again, which keeps the log to one message. A ready variant whose
    /// program GL does not know in this context is compiled anew.
    /// </summary>
    public bool Prepare(ShaderVariant variant)
    {
        if (variant.Status == ShaderVariantStatus.Ready && variant.Program is GlProgram p && ProgramBelongsHere(p))
            return true;
        if (variant.Status == ShaderVariantStatus.Failed)
            return false;
        var pass = variant.Pass;
        string header = BuildHeader(variant.KeywordNames);
        // Both stages are compiled even if the first fails, but the vertex error takes precedence
        // in the report.
        uint vertex = GlShaderCompiler.Compile(_gl, ShaderType.VertexShader, header + pass.VertexSource, out string? vertexError);
        uint fragment = GlShaderCompiler.Compile(_gl, ShaderType.FragmentShader, header + pass.FragmentSource, out string? fragmentError);
        string? error = vertexError is not null ? $"vertex stage failed to compile: {vertexError}"
            : fragmentError is not null ? $"fragment stage failed to compile: {fragmentError}" : null;
        uint program = 0;
        if (error is null)
            program = GlShaderCompiler.Link(_gl, [vertex, fragment], out error);
        // The stage objects are no longer needed after linking, since a linked program keeps its
        // own code. An id of 0 means there is nothing to delete.
        if (vertex != 0)
            _gl.DeleteShader(vertex);
        if (fragment != 0)
            _gl.DeleteShader(fragment);
        if (error is not null)
        {
            variant.Status = ShaderVariantStatus.Failed;
            variant.Error = error;
            Log.Error($"Shader \"{pass.Shader.Name}\" pass \"{pass.Name}\" keywords \"{string.Join(' ', variant.KeywordNames)}\": {error}");
            return false;
        }
        variant.Program = GlProgram.Create(_gl, program);
        variant.Status = ShaderVariantStatus.Ready;
        return true;
    }

    /// <summary>
    /// Does not compile anything itself: a variant without a program is skipped silently, so
    /// Prepare has to succeed first.
    /// </summary>
    public void WarmUpDraw(ShaderVariant variant)
    {
        if (variant.Program is not GlProgram program)
            return;
        EnsureWarmUpTarget();
        // With no material, samplers resolve to the white texture and other uniforms can come from
        // the global values.
        SyncSamplerTextures(program, null, null);
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _warmUpFramebuffer);
        _gl.Viewport(0, 0, 1, 1);
        // Uses the pass's real blend, depth and cull state, because a driver may finish its code
        // only for the state in use.
        ApplyState(variant.Pass.State, uiQuad: false);
        _gl.UseProgram(program.Id);
        SetUniforms(program, null, null, 1, 1);
        Span<float> vertices = stackalloc float[4 * FloatsPerVertex];
        WriteQuad(vertices, -1, -1, 1, 1, 0, 0, 1, 1, Mathematics.Color.White);
        DrawQuadVertices(vertices);
        // Finishing here is the point: the driver's deferred compile happens now, not in gameplay.
        _gl.Finish();
        RestoreBaseline();
    }

    /// <summary>
    /// Leaves without touching the target when the variant cannot be prepared, so a broken shader
    /// shows nothing where its quad would be.
    /// </summary>
    public void DrawMaterialQuad(Material material, Texture? mainTexture, in ScreenQuad quad)
    {
        var pass = material.Shader.Passes[0];
        var variant = material.VariantFor(pass);
        if (!Prepare(variant) || variant.Program is not GlProgram program)
            return;
        // Done before the flush and the state setup, since replacing a texture can itself flush
        // Raylib's batch and disturb the bound program and state.
        SyncSamplerTextures(program, material, mainTexture);
        // Sends out the 2D drawing queued so far, so it lands beneath this quad and call order is
        // kept.
        Rlgl.DrawRenderBatchActive();
        int width = _screenWidth;
        int height = _screenHeight;
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _screenFramebuffer);
        _gl.Viewport(0, 0, (uint)width, (uint)height);
        ApplyState(pass.State, uiQuad: true);
        _gl.UseProgram(program.Id);
        SetUniforms(program, material, mainTexture, width, height);
        // Maps pixels to clip space from -1 to 1: at a width of 800, x 200 becomes 200 / 800 * 2 -
        // 1 = -0.5.
        float x0 = quad.Pixels.X / width * 2f - 1f;
        float x1 = quad.Pixels.XMax / width * 2f - 1f;
        // Pixel rows count downwards and clip space upwards, so YMax gives the lower edge. At a
        // height of 600, a top edge at 150 gives y1 = 1 - 150 / 600 * 2 = 0.5.
        float y0 = 1f - quad.Pixels.YMax / height * 2f;
        float y1 = 1f - quad.Pixels.Y / height * 2f;
        Span<float> vertices = stackalloc float[4 * FloatsPerVertex];
        // Uv.Y goes with the lower edge of the quad and Uv.YMax with the upper one.
        WriteQuad(vertices, x0, y0, x1, y1, quad.Uv.X, quad.Uv.Y, quad.Uv.XMax, quad.Uv.YMax, quad.Color);
        DrawQuadVertices(vertices);
        RestoreBaseline();
    }

    /// <summary>
    /// Puts back the state Raylib assumes; each item measurably broke Raylib's drawing when left dirty.
    /// </summary>
    public void RestoreBaseline()
    {
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _screenFramebuffer);
        // The back buffer exists only in the window's own framebuffer; a framebuffer object is
        // read through its colour attachment.
        _gl.ReadBuffer(_screenFramebuffer == 0 ? ReadBufferMode.Back : ReadBufferMode.ColorAttachment0);
        _gl.Viewport(0, 0, (uint)_screenWidth, (uint)_screenHeight);
        _gl.Disable(EnableCap.ScissorTest);
        _gl.Disable(EnableCap.DepthTest);
        _gl.Disable(EnableCap.StencilTest);
        _gl.Disable(EnableCap.RasterizerDiscard);
        _gl.Disable(EnableCap.FramebufferSrgb);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        _gl.Enable(EnableCap.CullFace);
        _gl.CullFace(TriangleFace.Back);
        _gl.FrontFace(FrontFaceDirection.Ccw);
        _gl.ColorMask(true, true, true, true);
        _gl.DepthMask(true);
        _gl.PolygonMode(TriangleFace.FrontAndBack, PolygonMode.Fill);
        _gl.ActiveTexture(TextureUnit.Texture0);
        // A sampler object left on the unit would override the filter and wrap set on the texture
        // itself.
        _gl.BindSampler(0, 0);
        // While a pixel buffer is bound, GL takes pixel pointers as offsets into it, which would
        // break ordinary uploads and reads.
        _gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);
        _gl.BindBuffer(BufferTargetARB.PixelUnpackBuffer, 0);
        _gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
        _gl.PixelStore(PixelStoreParameter.UnpackSkipRows, 0);
        _gl.PixelStore(PixelStoreParameter.UnpackSkipPixels, 0);
        _gl.PixelStore(PixelStoreParameter.PackRowLength, 0);
        _gl.PixelStore(PixelStoreParameter.PackSkipRows, 0);
        _gl.PixelStore(PixelStoreParameter.PackSkipPixels, 0);
        _gl.ClipControl(ClipControlOrigin.LowerLeft, ClipControlDepth.NegativeOneToOne);
        _gl.UseProgram(0);
        _gl.BindVertexArray(0);
        // Raylib caches its blend mode: switching away and back makes it set the function again.
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Clears the slot only if it still names this device, so a device made later goes on
        // receiving its errors.
        if (s_current == this)
            s_current = null;
    }

    private bool ProgramBelongsHere(GlProgram program) => _gl.IsProgram(program.Id);

    /// <summary>
    /// The version directive must come first in GLSL, so a pass's source must not bring its own. A
    /// keyword RED becomes "#define RED 1", and the closing #line makes compile errors count from
    /// the start of the pass's source, not from this header.
    /// </summary>
    private static string BuildHeader(string[] keywords)
    {
        var header = new System.Text.StringBuilder("#version 450 core\n");
        foreach (var keyword in keywords)
            header.Append("#define ").Append(keyword).Append(" 1\n");
        header.Append("#line 1\n");
        return header.ToString();
    }

    private void SyncSamplerTextures(GlProgram program, Material? material, Texture? mainTexture)
    {
        foreach (var uniform in program.Uniforms)
        {
            // A negative unit marks a uniform that is not a sampler.
            if (uniform.TextureUnit >= 0)
                SyncTexture(ResolveTexture(uniform.Name, material, mainTexture));
        }
    }

    /// <summary>
    /// The caller's main texture wins for _MainTex, then the material's lookup, which includes
    /// globals and shader defaults. A value that holds no Texture also ends at white, so each
    /// sampler has something to bind.
    /// </summary>
    private static Texture ResolveTexture(string name, Material? material, Texture? mainTexture)
    {
        if (name == "_MainTex" && mainTexture is not null)
            return mainTexture;
        if (material is not null && material.TryGetValue(name, out var value) && value.Texture is not null)
            return value.Texture;
        return DefaultTextures.White;
    }

    /// <summary>
    /// Needs the program in use, because the uniform calls write to the bound program.
    /// </summary>
    private void SetUniforms(GlProgram program, Material? material, Texture? mainTexture, int width, int height)
    {
        foreach (var uniform in program.Uniforms)
        {
            if (uniform.TextureUnit >= 0)
            {
                var texture = ResolveTexture(uniform.Name, material, mainTexture);
                // The upload normally happened in SyncSamplerTextures, so this call mostly just
                // returns the id.
                _gl.BindTextureUnit((uint)uniform.TextureUnit, SyncTexture(texture));
                _gl.Uniform1(uniform.Location, uniform.TextureUnit);
                continue;
            }
            if (uniform.Name == "_ScreenParams")
            {
                // Answered before the material is asked, so a value set under this name has no
                // effect. A screen of 800 by 600 gives (800, 600, 0.00125, 0.00167).
                _gl.Uniform4(uniform.Location, width, height, 1f / width, 1f / height);
                continue;
            }
            ShaderValue value;
            bool found = material is not null ? material.TryGetValue(uniform.Name, out value)
                : ShaderLibrary.Current.TryGetGlobal(uniform.Name, out value);
            // A name found nowhere is not written, so the program keeps the value it last had.
            if (found)
                GlUniformValue.TrySet(_gl, uniform.Location, uniform.Type, value.Vector);
        }
    }

    private void ApplyState(RenderState state, bool uiQuad)
    {
        GlState.ApplyBlend(_gl, state);
        // A screen quad has no depth and no meaningful winding: only the blend applies.
        GlState.ApplyDepth(_gl, uiQuad ? CompareFunction.Always : state.DepthTest, !uiQuad && state.DepthWrite);
        GlState.ApplyCull(_gl, uiQuad ? CullMode.Off : state.Cull);
        _gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>
    /// Fills 32 floats in the layout of the quad's vertex array, with the same colour at all four
    /// corners.
    /// </summary>
    private static void WriteQuad(Span<float> v, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Mathematics.Color c)
    {
        // Triangle strip: bottom-left, bottom-right, top-left, top-right.
        Span<float> xs = stackalloc float[] { x0, x1, x0, x1 };
        Span<float> ys = stackalloc float[] { y0, y0, y1, y1 };
        Span<float> us = stackalloc float[] { u0, u1, u0, u1 };
        Span<float> vs = stackalloc float[] { v0, v0, v1, v1 };
        for (int i = 0; i < 4; i++)
        {
            // Index of the vertex's first float: vertex 2, the top-left corner, starts at 16.
            int o = i * FloatsPerVertex;
            v[o] = xs[i];
            v[o + 1] = ys[i];
            v[o + 2] = us[i];
            v[o + 3] = vs[i];
            v[o + 4] = c.R;
            v[o + 5] = c.G;
            v[o + 6] = c.B;
            v[o + 7] = c.A;
        }
    }

    /// <summary>
    /// Expects target, state, program and uniforms to be set already. The vertex array stays bound
    /// afterwards, and the callers' RestoreBaseline unbinds it.
    /// </summary>
    private void DrawQuadVertices(ReadOnlySpan<float> vertices)
    {
        _gl.BindVertexArray(_quadVao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _quadVbo);
        _gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, vertices);
        _gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
    }

    /// <summary>
    /// Builds the one-pixel target on first use and keeps it; the framebuffer id doubles as the
    /// "already made" flag.
    /// </summary>
    private void EnsureWarmUpTarget()
    {
        if (_warmUpFramebuffer != 0)
            return;
        _gl.CreateTextures(TextureTarget.Texture2D, 1, out _warmUpColor);
        _gl.TextureStorage2D(_warmUpColor, 1, SizedInternalFormat.Rgba8, 1, 1);
        // Gives the warm-up draw a real depth and stencil attachment, so a pass's depth state
        // applies to it.
        _gl.CreateRenderbuffers(1, out _warmUpDepth);
        _gl.NamedRenderbufferStorage(_warmUpDepth, InternalFormat.Depth24Stencil8, 1, 1);
        _gl.CreateFramebuffers(1, out _warmUpFramebuffer);
        _gl.NamedFramebufferTexture(_warmUpFramebuffer, FramebufferAttachment.ColorAttachment0, _warmUpColor, 0);
        _gl.NamedFramebufferRenderbuffer(_warmUpFramebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, _warmUpDepth);
    }

    private void EnableDebugOutput()
    {
        s_debugCallback ??= OnDebugMessage;
        _gl.Enable(EnableCap.DebugOutput);
        // Synchronous output runs the callback inside the failing GL call on the calling thread,
        // which the thread-static device lookup relies on.
        _gl.Enable(EnableCap.DebugOutputSynchronous);
        _gl.DebugMessageCallback(s_debugCallback, null);
    }

    private static void OnDebugMessage(GLEnum source, GLEnum type, int id, GLEnum severity, int length, nint message, nint userParam)
    {
        // Drops everything but errors, such as performance hints and notices.
        if (type != GLEnum.DebugTypeError)
            return;
        var device = s_current;
        // The text is read by the length that GL passes.
        string text = Marshal.PtrToStringUTF8(message, length);
        // With no current device, as after Dispose, the error is still logged but not counted.
        if (device is not null)
        {
            device.ErrorCount++;
            device.LastError = text;
        }
        Log.Warning($"GL error: {text}");
    }
}
