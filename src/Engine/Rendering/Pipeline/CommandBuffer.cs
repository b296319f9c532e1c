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
    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Point)
    {
        ref var c = ref Add(CommandKind.GetTemporary);
        c.Id = nameId;
        c.Descriptor = descriptor;
        c.Filter = filter;
    }

    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.DefaultLdr) =>
        GetTemporaryRT(nameId, new RenderTextureDescriptor(width, height, format, depthBuffer), filter);

    public void ReleaseTemporaryRT(int nameId) => Add(CommandKind.ReleaseTemporary).Id = nameId;

    /// <summary>Draws go to this target (its own depth buffer, if it has one) with the viewport covering it.</summary>
    public void SetRenderTarget(RenderTargetIdentifier color) => SetRenderTarget(color, RenderTargetIdentifier.None);

    /// <summary>Draws go to a colour target and another target's depth buffer.</summary>
    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth)
    {
        ref var c = ref Add(CommandKind.SetRenderTarget);
        c.T0 = color;
        c.T1 = depth;
    }

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        ClearRenderTarget((clearColor ? ClearFlag.Color : 0) | (clearDepth ? ClearFlag.DepthStencil : 0), backgroundColor, depth, 0);

    public void ClearRenderTarget(ClearFlag flags, Color backgroundColor, float depth = 1f, int stencil = 0)
    {
        ref var c = ref Add(CommandKind.ClearRenderTarget);
        c.A = (int)flags;
        c.Color = backgroundColor;
        c.Value = depth;
        c.B = stencil;
    }

    /// <summary>Sets the view and projection matrices (and the camera position that follows from the view) for later draws.</summary>
    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection)
    {
        ref var c = ref Add(CommandKind.SetViewProjection);
        c.M0 = view;
        c.M1 = projection;
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        ref var c = ref Add(CommandKind.SetViewport);
        (c.A, c.B, c.C, c.D) = (x, y, width, height);
    }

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
    public void SetGlobalTexture(int nameId, RenderTargetIdentifier value)
    {
        ref var c = ref Add(CommandKind.SetGlobalTarget);
        c.Id = nameId;
        c.T0 = value;
    }

    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(ShaderProperty.ToId(name), value);

    public void SetGlobalTexture(int nameId, Texture? value) => SetGlobal(nameId, ShaderValue.FromTexture(value));

    public void EnableShaderKeyword(string keyword) => Add(CommandKind.EnableKeyword).Text = keyword;

    public void DisableShaderKeyword(string keyword) => Add(CommandKind.DisableKeyword).Text = keyword;

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> (which becomes the render target):
    /// through a material's pass (it reads the source as "_MainTex"), every pass in order with -1, or a plain copy
    /// without a material.
    /// </summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = -1)
    {
        ref var c = ref Add(CommandKind.Blit);
        c.T0 = source;
        c.T1 = destination;
        c.O0 = material;
        c.A = pass;
    }

    /// <summary>Draws a sub-mesh with a material pass (-1: every pass) at a matrix.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMeshIndex = 0, int shaderPass = -1)
    {
        ref var c = ref Add(CommandKind.DrawMesh);
        c.O0 = mesh ?? throw new ArgumentNullException(nameof(mesh));
        c.O1 = material ?? throw new ArgumentNullException(nameof(material));
        c.M0 = matrix;
        c.A = subMeshIndex;
        c.B = shaderPass;
    }

    /// <summary>Draws vertices without a mesh: the vertex stage makes them from gl_VertexID (and gl_InstanceID).</summary>
    public void DrawProcedural(Matrix4x4 matrix, Material material, int shaderPass, MeshTopology topology, int vertexCount, int instanceCount = 1)
    {
        ref var c = ref Add(CommandKind.DrawProcedural);
        c.O1 = material ?? throw new ArgumentNullException(nameof(material));
        c.M0 = matrix;
        c.A = shaderPass;
        c.B = (int)topology;
        c.C = vertexCount;
        c.D = instanceCount;
    }

    /// <summary>An instanced draw of a sub-mesh whose counts are read from an indirect-argument buffer on the GPU.</summary>
    public void DrawMeshInstancedIndirect(Mesh mesh, int subMeshIndex, Material material, int shaderPass, GraphicsBuffer argsBuffer, int argsOffset = 0)
    {
        ref var c = ref Add(CommandKind.DrawMeshIndirect);
        c.O0 = mesh ?? throw new ArgumentNullException(nameof(mesh));
        c.O1 = material ?? throw new ArgumentNullException(nameof(material));
        c.A = subMeshIndex;
        c.B = shaderPass;
        c.C = argsOffset;
        c.ShaderValue = ShaderValue.FromBuffer(argsBuffer ?? throw new ArgumentNullException(nameof(argsBuffer)));
    }

    /// <summary>Copies an append buffer's hidden counter into another buffer at a byte offset, on the GPU.</summary>
    public void CopyCounterValue(GraphicsBuffer source, GraphicsBuffer destination, uint destinationOffsetBytes)
    {
        ref var c = ref Add(CommandKind.CopyCounter);
        c.O0 = source ?? throw new ArgumentNullException(nameof(source));
        c.O1 = destination ?? throw new ArgumentNullException(nameof(destination));
        c.A = checked((int)destinationOffsetBytes);
    }

    public void SetBufferCounterValue(GraphicsBuffer buffer, uint value)
    {
        ref var c = ref Add(CommandKind.SetCounter);
        c.O0 = buffer ?? throw new ArgumentNullException(nameof(buffer));
        c.Value = value;
        c.A = unchecked((int)value);
    }

    public void DispatchCompute(ComputeShader shader, int kernelIndex, int threadGroupsX, int threadGroupsY, int threadGroupsZ)
    {
        ref var c = ref Add(CommandKind.Dispatch);
        c.O0 = shader ?? throw new ArgumentNullException(nameof(shader));
        (c.A, c.B, c.C, c.D) = (kernelIndex, threadGroupsX, threadGroupsY, threadGroupsZ);
    }

    public void SetComputeFloatParam(ComputeShader shader, string name, float value) => SetComputeValue(shader, name, ShaderValue.FromFloat(value));

    public void SetComputeIntParam(ComputeShader shader, string name, int value) => SetComputeValue(shader, name, ShaderValue.FromInt(value));

    public void SetComputeVectorParam(ComputeShader shader, string name, Vector4 value) => SetComputeValue(shader, name, ShaderValue.FromVector(value));

    public void SetComputeMatrixParam(ComputeShader shader, string name, Matrix4x4 value) => SetComputeValue(shader, name, ShaderValue.FromMatrix(value));

    public void SetComputeBufferParam(ComputeShader shader, int kernelIndex, string name, GraphicsBuffer buffer)
    {
        ref var c = ref Add(CommandKind.SetComputeBinding);
        c.O0 = shader ?? throw new ArgumentNullException(nameof(shader));
        c.A = kernelIndex;
        c.Text = name;
        c.ShaderValue = ShaderValue.FromBuffer(buffer);
    }

    public void SetComputeTextureParam(ComputeShader shader, int kernelIndex, string name, RenderTargetIdentifier texture)
    {
        ref var c = ref Add(CommandKind.SetComputeTarget);
        c.O0 = shader ?? throw new ArgumentNullException(nameof(shader));
        c.A = kernelIndex;
        c.Text = name;
        c.T0 = texture;
    }

    /// <summary>Opens a named profiling scope (a GPU debug group).</summary>
    public void BeginSample(string name) => Add(CommandKind.BeginSample).Text = name ?? "";

    public void EndSample(string name) => Add(CommandKind.EndSample).Text = name ?? "";

    private void SetGlobal(int nameId, ShaderValue value)
    {
        ref var c = ref Add(CommandKind.SetGlobal);
        c.Id = nameId;
        c.ShaderValue = value;
    }

    private void SetComputeValue(ComputeShader shader, string name, ShaderValue value)
    {
        ref var c = ref Add(CommandKind.SetComputeValue);
        c.O0 = shader ?? throw new ArgumentNullException(nameof(shader));
        c.Text = name;
        c.ShaderValue = value;
    }

    private ref Command Add(CommandKind kind)
    {
        if (Count == _commands.Length)
            Array.Resize(ref _commands, Count * 2);
        ref var c = ref _commands[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public override string ToString() => $"{Name} ({Count} commands)";
}
