using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Mathematics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// Runs a camera frame's work on the device: command buffers (in call order, each command when it is reached)
/// and draws of the camera's culled renderers. The targets commands name are kept by <see cref="Targets"/>; the
/// pipeline ends the camera frame with <see cref="EndCameraFrame"/>, which releases whatever is still held.
/// </summary>
public sealed partial class RenderContext
{
    private readonly RenderDevice _device;
    private readonly ShaderLibrary _library;
    private Material? _blitMaterial;
    private int _openSamples;

    internal RenderContext(EngineRuntime runtime)
    {
        _device = RenderDevice.Of(runtime);
        _library = ShaderLibrary.Of(runtime);
        Targets = new TemporaryTargetStore(_device, _library);
        CameraValues = new CameraShaderValues(runtime, _library);
    }

    /// <summary>The camera frame's temporaries and attachments, and the camera target.</summary>
    internal TemporaryTargetStore Targets { get; }

    /// <summary>The shader globals the camera sets.</summary>
    internal CameraShaderValues CameraValues { get; }

    /// <summary>The camera's colour attachment while a camera renders (what the camera target names).</summary>
    internal RenderTexture? CameraColor => Targets.CameraColor;

    /// <summary>Temporary targets the camera frame holds.</summary>
    public int TemporaryCount => Targets.Count;

    internal IRenderBackend Backend => _device.Backend;

    /// <summary>Runs every command of <paramref name="cmd"/> now, in order. The buffer keeps its commands.</summary>
    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        int open = _openSamples;
        try
        {
            foreach (ref readonly var command in cmd.Commands)
                Run(in command);
        }
        catch
        {
            // A command that fails must not leave the buffer's own profiling scopes open around what follows.
            while (_openSamples > open)
                EndSample();
            throw;
        }
    }

    /// <summary>Work is done as it is handed over; nothing waits for a submit.</summary>
    public void Submit()
    {
    }

    /// <summary>The target a temporary id names in this camera frame, or null.</summary>
    public RenderTexture? GetTemporary(int nameId) => Targets.Get(nameId);

    /// <summary>A camera attachment or temporary of this name id, the camera target, or a render texture, as a command would resolve it.</summary>
    public RenderTexture? Resolve(RenderTargetIdentifier target) => Targets.Resolve(target);

    /// <summary>Gives back every temporary still held (the end of the camera frame) and closes open profiling scopes.</summary>
    internal void EndCameraFrame()
    {
        Targets.ReleaseAll();
        while (_openSamples > 0)
        {
            Backend.PopDebugGroup();
            _openSamples--;
        }
    }

    internal void Bind(RenderTexture? color, RenderTexture? depth)
    {
        if (color is null && depth is null)
            throw new InvalidOperationException("A render target needs a colour or a depth target.");
        Backend.SetTarget(new TargetBinding(color, ReferenceEquals(depth, color) ? null : depth, false));
    }

    internal void Clear(ClearFlag flags, Color color, float depth = 1f, int stencil = 0)
    {
        if (flags != ClearFlag.None)
            Backend.Clear((flags & ClearFlag.Color) != 0, (flags & ClearFlag.Depth) != 0, (flags & ClearFlag.Stencil) != 0, color, depth, stencil);
    }

    internal void BeginSample(string name)
    {
        Backend.PushDebugGroup(name);
        _openSamples++;
    }

    internal void EndSample()
    {
        if (_openSamples == 0)
            return;
        Backend.PopDebugGroup();
        _openSamples--;
    }

    private void Run(in Command c)
    {
        switch (c.Kind)
        {
            case CommandKind.GetTemporary:
                {
                    c.ReadGetTemporary(out int id, out var descriptor, out var filter);
                    Targets.Take(id, descriptor, filter);
                    break;
                }
            case CommandKind.ReleaseTemporary:
                Targets.Release(c.ReadReleaseTemporary());
                break;
            case CommandKind.SetRenderTarget:
                {
                    c.ReadSetRenderTarget(out var colorTarget, out var depthTarget);
                    var color = Resolve(colorTarget);
                    var depth = depthTarget.IsNone ? null : Resolve(depthTarget);
                    Bind(color, depth);
                    break;
                }
            case CommandKind.ClearRenderTarget:
                {
                    c.ReadClearRenderTarget(out var flags, out var color, out float depth, out int stencil);
                    Clear(flags, color, depth, stencil);
                    break;
                }
            case CommandKind.SetViewProjection:
                {
                    c.ReadSetViewProjection(out var view, out var projection);
                    CameraValues.SetViewProjection(view, projection);
                    break;
                }
            case CommandKind.SetViewport:
                {
                    c.ReadSetViewport(out int x, out int y, out int width, out int height);
                    Backend.SetViewport(x, y, width, height);
                    break;
                }
            case CommandKind.SetGlobal:
                {
                    c.ReadSetGlobal(out int id, out var value);
                    _library.SetGlobal(ShaderProperty.NameOf(id), value);
                    break;
                }
            case CommandKind.SetGlobalTarget:
                {
                    c.ReadSetGlobalTarget(out int id, out var target);
                    _library.SetGlobal(ShaderProperty.NameOf(id), ShaderValue.FromRenderTexture(Resolve(target)));
                    break;
                }
            case CommandKind.EnableKeyword:
                _library.EnableKeyword(c.ReadKeyword());
                break;
            case CommandKind.DisableKeyword:
                _library.DisableKeyword(c.ReadKeyword());
                break;
            case CommandKind.Blit:
                {
                    c.ReadBlit(out var source, out var destination, out var material, out int pass);
                    Blit(source, destination, material, pass);
                    break;
                }
            case CommandKind.DrawMesh:
                {
                    c.ReadDrawMesh(out var mesh, out var matrix, out var material, out int subMesh, out int pass);
                    DrawMeshPasses(mesh, material, matrix, subMesh, pass);
                    break;
                }
            case CommandKind.DrawProcedural:
                {
                    c.ReadDrawProcedural(out var matrix, out var material, out int pass, out var topology, out int vertexCount, out int instanceCount);
                    DrawProcedural(material, matrix, pass, topology, vertexCount, instanceCount);
                    break;
                }
            case CommandKind.DrawMeshIndirect:
                {
                    c.ReadDrawMeshIndirect(out var mesh, out int subMesh, out var material, out int pass, out var arguments, out int offset);
                    DrawIndirect(mesh, subMesh, material, pass, arguments, offset, Matrix4x4.Identity);
                    break;
                }
            case CommandKind.CopyCounter:
                {
                    c.ReadCopyCounter(out var source, out var destination, out int offset);
                    Backend.CopyCounter(source, destination, offset);
                    break;
                }
            case CommandKind.SetCounter:
                {
                    c.ReadSetCounter(out var buffer, out uint value);
                    buffer.SetCounterValue(value);
                    break;
                }
            case CommandKind.Dispatch:
                {
                    c.ReadDispatch(out var shader, out int kernel, out int x, out int y, out int z);
                    Backend.Dispatch(shader.Kernel(kernel), x, y, z);
                    break;
                }
            case CommandKind.SetComputeValue:
                {
                    c.ReadSetComputeValue(out var shader, out string name, out var value);
                    shader.Values[name] = value;
                    break;
                }
            case CommandKind.SetComputeBinding:
                {
                    c.ReadSetComputeBinding(out var shader, out int kernel, out string name, out var value);
                    shader.Kernel(kernel).Bindings[name] = value;
                    break;
                }
            case CommandKind.SetComputeTarget:
                {
                    c.ReadSetComputeTarget(out var shader, out int kernel, out string name, out var target);
                    shader.Kernel(kernel).Bindings[name] = ShaderValue.FromRenderTexture(Resolve(target));
                    break;
                }
            case CommandKind.BeginSample:
                BeginSample(c.ReadSampleName());
                break;
            case CommandKind.EndSample:
                EndSample();
                break;
        }
    }

    private Material BlitMaterial
    {
        get
        {
            if (_blitMaterial is null || _blitMaterial.IsDestroyed)
            {
                var shader = _library.Find(EngineShaders.Blit) ?? throw new InvalidOperationException($"The engine shader \"{EngineShaders.Blit}\" is missing.");
                _blitMaterial = new Material(shader, "Blit");
            }
            return _blitMaterial;
        }
    }

    /// <summary>
    /// The passes a draw of <paramref name="material"/> with <paramref name="pass"/> runs, first to last: every pass
    /// of its shader in order for a negative pass, else that one pass.
    /// </summary>
    private static (int First, int Last) Passes(Material material, int pass) =>
        pass < 0 ? (0, material.Shader.Passes.Count - 1) : (pass, pass);

    internal void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material, int pass)
    {
        var from = Resolve(source) ?? throw new InvalidOperationException("A blit needs a source target.");
        var to = Resolve(destination) ?? throw new InvalidOperationException("A blit needs a destination target.");
        RenderTexture? scratch = null;
        if (ReferenceEquals(from, to))
        {
            // Reading and writing one target is undefined: copy it aside first.
            var desc = from.Descriptor;
            desc.DepthBufferBits = 0;
            desc.MsaaSamples = 1;
            if (desc.ColorFormat == RenderTextureFormat.Depth)
                throw new InvalidOperationException($"A depth-only target ({from.Name}) cannot be blitted onto itself.");
            scratch = _device.Pool.Get(desc, FilterMode.Point);
            Backend.CopyTarget(from, scratch);
            from = scratch;
        }
        try
        {
            Bind(to, null);
            var used = material is { IsDestroyed: false } ? material : BlitMaterial;
            // Without a material the blit is the plain copy, the blit material's first pass.
            var (first, last) = material is null ? (0, 0) : Passes(used, pass);
            for (int p = first; p <= last; p++)
                DrawFullScreen(used, p, from);
        }
        finally
        {
            if (scratch is not null)
                _device.Pool.Release(scratch);
        }
    }

    private void DrawFullScreen(Material material, int pass, RenderTexture source)
    {
        var request = new DrawRequest
        {
            Material = material,
            PassIndex = pass,
            Topology = MeshTopology.Triangles,
            VertexCount = 3,
            InstanceCount = 1,
            ObjectToWorld = Matrix4x4.Identity,
            MainTexture = source,
        };
        Backend.Draw(in request);
    }

    private void DrawMeshPasses(Mesh mesh, Material material, Matrix4x4 matrix, int subMesh, int pass)
    {
        if (mesh.IsDestroyed || material.IsDestroyed)
            return;
        var (first, last) = Passes(material, pass);
        for (int p = first; p <= last; p++)
            DrawMesh(mesh, subMesh, material, p, matrix);
    }

    internal void DrawMesh(Mesh mesh, int subMesh, Material material, int pass, Matrix4x4 matrix)
    {
        var request = new DrawRequest
        {
            Mesh = mesh,
            SubMesh = Math.Clamp(subMesh, 0, mesh.SubMeshCount - 1),
            Material = material,
            PassIndex = pass,
            ObjectToWorld = matrix,
            InstanceCount = 1,
        };
        Backend.Draw(in request);
    }

    private void DrawProcedural(Material material, Matrix4x4 matrix, int pass, MeshTopology topology, int vertexCount, int instanceCount)
    {
        if (material.IsDestroyed)
            return;
        var (first, last) = Passes(material, pass);
        for (int p = first; p <= last; p++)
        {
            var request = new DrawRequest
            {
                Material = material,
                PassIndex = p,
                Topology = topology,
                VertexCount = vertexCount,
                InstanceCount = instanceCount,
                ObjectToWorld = matrix,
            };
            Backend.Draw(in request);
        }
    }

    internal void DrawIndirect(Mesh mesh, int subMesh, Material material, int pass, GraphicsBuffer arguments, int offset, Matrix4x4 matrix)
    {
        if (mesh.IsDestroyed || material.IsDestroyed || arguments.IsReleased)
            return;
        var request = new DrawRequest
        {
            Mesh = mesh,
            SubMesh = Math.Clamp(subMesh, 0, mesh.SubMeshCount - 1),
            Material = material,
            PassIndex = pass,
            ObjectToWorld = matrix,
            ArgsBuffer = arguments,
            ArgsOffset = offset,
            InstanceCount = 1,
        };
        Backend.Draw(in request);
    }
}
