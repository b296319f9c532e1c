using Raylib_cs;
using Silk.NET.OpenGL;

namespace Engine.Graphics.OpenGL;

/// <summary>
/// The render pipeline's OpenGL 4.5 back end, in the context of the window's <see cref="GlDevice"/> (whose
/// programs, textures and state hand-over it shares). Targets are framebuffers of immutable textures, with
/// multisampled renderbuffers resolved before sampling; meshes are vertex arrays with interleaved attributes;
/// buffers are immutable storage with a separate 4-byte counter for append buffers.
/// </summary>
internal sealed unsafe partial class GlRenderBackend : IRenderBackend
{
    /// <summary>Floats per interleaved vertex: position 3, normal 3, texture coordinate 2, colour 4.</summary>
    private const int FloatsPerVertex = 12;

    private readonly GlDevice _device;
    private readonly GL _gl;
    private readonly uint _emptyVao;
    private readonly uint _scratchFbo;
    private readonly HashSet<RenderTexture> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<uint, GlProgramLayout> _layouts = new();
    private readonly List<RenderTexture> _sweep = new();
    private readonly Dictionary<string, byte[]> _groupNames = new(StringComparer.Ordinal);
    private TargetBinding _binding;
    private uint _scratchColor, _scratchDepth;
    private bool _scratchColorIsRenderbuffer, _scratchDepthIsRenderbuffer;
    private int _debugDepth;
    private bool _disposed;

    public GlRenderBackend(GlDevice device)
    {
        _device = device;
        _gl = device.Gl;
        _gl.CreateVertexArrays(1, out _emptyVao);
        _gl.CreateFramebuffers(1, out _scratchFbo);
        Description = device.Description;
    }

    public string Description { get; }

    public void BeginFrame()
    {
        // Queued 2D goes out before our 3D, or it would land on top of it later.
        Rlgl.DrawRenderBatchActive();
        _binding = default;
        SweepDestroyed();
    }

    public void EndFrame()
    {
        while (_debugDepth > 0)
            PopDebugGroup();
        _binding = default;
        _device.RestoreBaseline();
    }

    public void SetViewport(int x, int y, int width, int height) => _gl.Viewport(x, y, (uint)width, (uint)height);

    public void Clear(bool color, bool depth, bool stencil, Mathematics.Color clearColor, float clearDepth, int clearStencil)
    {
        ClearBufferMask mask = 0;
        if (color)
            mask |= ClearBufferMask.ColorBufferBit;
        if (depth)
            mask |= ClearBufferMask.DepthBufferBit;
        if (stencil)
            mask |= ClearBufferMask.StencilBufferBit;
        if (mask == 0)
            return;
        // Clears obey the scissor and the write masks: open them all.
        _gl.Disable(EnableCap.ScissorTest);
        _gl.ColorMask(true, true, true, true);
        _gl.DepthMask(true);
        _gl.StencilMask(0xFF);
        _gl.ClearColor(clearColor.R, clearColor.G, clearColor.B, clearColor.A);
        _gl.ClearDepth(clearDepth);
        _gl.ClearStencil(clearStencil);
        _gl.Clear(mask);
    }

    public void PushDebugGroup(string name)
    {
        // Names are encoded once: scopes are opened every frame.
        if (!_groupNames.TryGetValue(name, out var bytes))
            _groupNames[name] = bytes = System.Text.Encoding.UTF8.GetBytes(name);
        fixed (byte* p = bytes)
            _gl.PushDebugGroup(DebugSource.DebugSourceApplication, 0, (uint)bytes.Length, p);
        _debugDepth++;
    }

    public void PopDebugGroup()
    {
        if (_debugDepth == 0)
            return;
        _gl.PopDebugGroup();
        _debugDepth--;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var target in _targets.ToArray())
            DeleteTarget(target);
        _targets.Clear();
        _gl.DeleteVertexArray(_emptyVao);
        _gl.DeleteFramebuffer(_scratchFbo);
    }

    /// <summary>Frees the GL objects of targets that were destroyed without a release.</summary>
    private void SweepDestroyed()
    {
        foreach (var target in _targets)
        {
            if (target.IsDestroyed)
                _sweep.Add(target);
        }
        foreach (var target in _sweep)
            DeleteTarget(target);
        _sweep.Clear();
    }
}
