using System.Numerics;
using Engine.Graphics;
using Engine.Mathematics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// Commands recorded now and run later, in call order, when a render context executes the buffer. Targets named
/// by identifiers and material values are read when the commands run, not when they are recorded. Take buffers
/// from <see cref="CommandBufferPool"/> and give them back after execution.
/// </summary>
public sealed class CommandBuffer
{
    private Command[] _commands = new Command[16];

    public CommandBuffer(string name = "") => Name = name ?? "";

    public string Name { get; set; }

    /// <summary>Commands recorded since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    internal ReadOnlySpan<Command> Commands => _commands.AsSpan(0, Count);

    /// <summary>Empties the buffer.</summary>
    public void Clear() => Truncate(0);

    /// <summary>
    /// Drops the commands recorded after the first <paramref name="count"/>: takes back what a recording that
    /// failed half-way added, so it never runs.
    /// </summary>
    public void Truncate(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count >= Count)
            return;
        Array.Clear(_commands, count, Count - count);
        Count = count;
    }

    /// <summary>
    /// Takes a pooled target for the rest of the camera's frame under a shader property id; shaders see it as the
    /// global texture of that name. Released by <see cref="ReleaseTemporaryRT"/> or at the end of the camera's frame.
    /// </summary>
    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Point) =>
        Add(Command.GetTemporary(nameId, descriptor, filter));

    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.DefaultLdr) =>
        GetTemporaryRT(nameId, new RenderTextureDescriptor(width, height, format, depthBuffer), filter);

    public void ReleaseTemporaryRT(int nameId) => Add(Command.ReleaseTemporary(nameId));

    /// <summary>Draws go to this target (its own depth buffer, if it has one) with the viewport covering it.</summary>
    public void SetRenderTarget(RenderTargetIdentifier color) => SetRenderTarget(color, RenderTargetIdentifier.None);

    /// <summary>Draws go to a colour target and another target's depth buffer.</summary>
    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth) => Add(Command.SetRenderTarget(color, depth));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        ClearRenderTarget((clearColor ? ClearFlag.Color : 0) | (clearDepth ? ClearFlag.DepthStencil : 0), backgroundColor, depth, 0);

    public void ClearRenderTarget(ClearFlag flags, Color backgroundColor, float depth = 1f, int stencil = 0) =>
        Add(Command.ClearRenderTarget(flags, backgroundColor, depth, stencil));

    /// <summary>Sets the view and projection matrices (and the camera position that follows from the view) for later draws.</summary>
    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection) => Add(Command.SetViewProjection(view, projection));

    public void SetViewport(int x, int y, int width, int height) => Add(Command.SetViewport(x, y, width, height));

    public void SetGlobalFloat(int nameId, float value) => SetGlobal(nameId, ShaderValue.FromFloat(value));

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(ShaderProperty.ToId(name), value);

    public void SetGlobalInt(int nameId, int value) => SetGlobal(nameId, ShaderValue.FromInt(value));

    public void SetGlobalInt(string name, int value) => SetGlobalInt(ShaderProperty.ToId(name), value);

    public void SetGlobalVector(int nameId, Vector4 value) => SetGlobal(nameId, ShaderValue.FromVector(value));

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(ShaderProperty.ToId(name), value);

    public void SetGlobalColor(int nameId, Color value) => SetGlobalVector(nameId, new Vector4(value.R, value.G, value.B, value.A));

    public void SetGlobalColor(string name, Color value) => SetGlobalColor(ShaderProperty.ToId(name), value);

    public void SetGlobalMatrix(int nameId, Matrix4x4 value) => SetGlobal(nameId, ShaderValue.FromMatrix(value));

    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(ShaderProperty.ToId(name), value);

    public void SetGlobalBuffer(int nameId, GraphicsBuffer? value) => SetGlobal(nameId, ShaderValue.FromBuffer(value));

    public void SetGlobalBuffer(string name, GraphicsBuffer? value) => SetGlobalBuffer(ShaderProperty.ToId(name), value);

    /// <summary>Sets a global texture to a target, resolved when the command runs.</summary>
    public void SetGlobalTexture(int nameId, RenderTargetIdentifier value) => Add(Command.SetGlobalTarget(nameId, value));

    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(ShaderProperty.ToId(name), value);

    public void SetGlobalTexture(int nameId, Texture? value) => SetGlobal(nameId, ShaderValue.FromTexture(value));

    public void EnableShaderKeyword(string keyword) => Add(Command.EnableKeyword(keyword));

    public void DisableShaderKeyword(string keyword) => Add(Command.DisableKeyword(keyword));

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> (which becomes the render target):
    /// through a material's pass (it reads the source as "_MainTex"), every pass in order with -1, or a plain copy
    /// without a material.
    /// </summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = -1) =>
        Add(Command.Blit(source, destination, material, pass));

    /// <summary>Draws a sub-mesh with a material pass (-1: every pass) at a matrix.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMeshIndex = 0, int shaderPass = -1) =>
        Add(Command.DrawMesh(mesh, matrix, material, subMeshIndex, shaderPass));

    /// <summary>Draws vertices without a mesh: the vertex stage makes them from gl_VertexID (and gl_InstanceID).</summary>
    public void DrawProcedural(Matrix4x4 matrix, Material material, int shaderPass, MeshTopology topology, int vertexCount, int instanceCount = 1) =>
        Add(Command.DrawProcedural(matrix, material, shaderPass, topology, vertexCount, instanceCount));

    /// <summary>An instanced draw of a sub-mesh whose counts are read from an indirect-argument buffer on the GPU.</summary>
    public void DrawMeshInstancedIndirect(Mesh mesh, int subMeshIndex, Material material, int shaderPass, GraphicsBuffer argsBuffer, int argsOffset = 0) =>
        Add(Command.DrawMeshIndirect(mesh, subMeshIndex, material, shaderPass, argsBuffer, argsOffset));

    /// <summary>Copies an append buffer's hidden counter into another buffer at a byte offset, on the GPU.</summary>
    public void CopyCounterValue(GraphicsBuffer source, GraphicsBuffer destination, uint destinationOffsetBytes) =>
        Add(Command.CopyCounter(source, destination, destinationOffsetBytes));

    public void SetBufferCounterValue(GraphicsBuffer buffer, uint value) => Add(Command.SetCounter(buffer, value));

    public void DispatchCompute(ComputeShader shader, int kernelIndex, int threadGroupsX, int threadGroupsY, int threadGroupsZ) =>
        Add(Command.Dispatch(shader, kernelIndex, threadGroupsX, threadGroupsY, threadGroupsZ));

    public void SetComputeFloatParam(ComputeShader shader, string name, float value) => SetComputeValue(shader, name, ShaderValue.FromFloat(value));

    public void SetComputeIntParam(ComputeShader shader, string name, int value) => SetComputeValue(shader, name, ShaderValue.FromInt(value));

    public void SetComputeVectorParam(ComputeShader shader, string name, Vector4 value) => SetComputeValue(shader, name, ShaderValue.FromVector(value));

    public void SetComputeMatrixParam(ComputeShader shader, string name, Matrix4x4 value) => SetComputeValue(shader, name, ShaderValue.FromMatrix(value));

    public void SetComputeBufferParam(ComputeShader shader, int kernelIndex, string name, GraphicsBuffer buffer) =>
        Add(Command.SetComputeBinding(shader, kernelIndex, name, ShaderValue.FromBuffer(buffer)));

    public void SetComputeTextureParam(ComputeShader shader, int kernelIndex, string name, RenderTargetIdentifier texture) =>
        Add(Command.SetComputeTarget(shader, kernelIndex, name, texture));

    /// <summary>Opens a named profiling scope (a GPU debug group).</summary>
    public void BeginSample(string name) => Add(Command.BeginSample(name ?? ""));

    public void EndSample(string name) => Add(Command.EndSample(name ?? ""));

    private void SetGlobal(int nameId, ShaderValue value) => Add(Command.SetGlobal(nameId, value));

    private void SetComputeValue(ComputeShader shader, string name, ShaderValue value) => Add(Command.SetComputeValue(shader, name, value));

    private void Add(in Command command)
    {
        if (Count == _commands.Length)
            Array.Resize(ref _commands, Count * 2);
        _commands[Count++] = command;
    }

    public override string ToString() => $"{Name} ({Count} commands)";
}
