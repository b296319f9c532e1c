/*
 * Packs the arguments of many kinds of rendering command into one flat struct, so that mixed
 * commands can share an array. Recording calls a static method that sets Kind and the slots that
 * kind needs; playback looks at Kind and calls the matching reader, which checks the kind through
 * Expect before it unpacks. The slots carry no meaning of their own, so a constructor method and
 * its reader must change together. Slots a kind does not use stay at their defaults. Meshes,
 * materials, buffers and compute shaders are held by reference, so changes made to them after
 * recording are visible at playback.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathematics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// One recorded command, kept by value in a command buffer's array so that recording allocates nothing. Each kind
/// is made by its own constructor method and read back by its own reader; which storage slots a kind uses is
/// known in this file only. A reader asked for another kind than the command's throws.
/// </summary>
internal readonly struct Command
{
    /// <summary>
    /// Tells playback which reader to call. The private init keeps outside code from pairing a kind
    /// with slots filled for another.
    /// </summary>
    public CommandKind Kind { get; private init; }

    // Storage shared by the kinds; the constructor and reader of each kind below say which slots it uses.
    private int Id { get; init; }
    /// <summary>
    /// Sub-mesh index in mesh draws, pass in Blit and DrawProcedural, kernel in Dispatch and the
    /// per-kernel bindings, flags in a clear, x in a viewport, byte offset in CopyCounter, and raw
    /// counter bits in SetCounter.
    /// </summary>
    private int Int0 { get; init; }
    /// <summary>
    /// Pass in mesh draws, topology in DrawProcedural, stencil in a clear, y in a viewport, X
    /// thread groups in Dispatch.
    /// </summary>
    private int Int1 { get; init; }
    /// <summary>
    /// Vertex count, viewport width, offset into the indirect arguments, or Y thread groups.
    /// </summary>
    private int Int2 { get; init; }
    /// <summary>
    /// Instance count, viewport height, or Z thread groups.
    /// </summary>
    private int Int3 { get; init; }
    /// <summary>
    /// Used by ClearRenderTarget alone, for the depth value.
    /// </summary>
    private float Float { get; init; }
    private Color Color { get; init; }
    /// <summary>
    /// The view matrix in SetViewProjection; the draw's own matrix in DrawMesh and DrawProcedural.
    /// </summary>
    private Matrix4x4 Matrix0 { get; init; }
    private Matrix4x4 Matrix1 { get; init; }
    /// <summary>
    /// Colour target, blit source, or the target bound to a global or compute name. Target1 holds
    /// the depth target or the blit destination.
    /// </summary>
    private RenderTargetIdentifier Target0 { get; init; }
    private RenderTargetIdentifier Target1 { get; init; }
    private RenderTextureDescriptor Descriptor { get; init; }
    private FilterMode Filter { get; init; }
    private ShaderValue Value { get; init; }
    /// <summary>
    /// May be null for a Blit; the draw kinds reject null when they are recorded.
    /// </summary>
    private Material? Material { get; init; }
    private Mesh? Mesh { get; init; }
    /// <summary>
    /// The arguments of an indirect draw, the source of a counter copy, or the buffer whose counter
    /// is set. Only a counter copy also fills Buffer1, with its destination.
    /// </summary>
    private GraphicsBuffer? Buffer0 { get; init; }
    private GraphicsBuffer? Buffer1 { get; init; }
    private ComputeShader? Compute { get; init; }
    /// <summary>
    /// A keyword, a profiling scope's name, or the name of a compute shader parameter.
    /// </summary>
    private string? Text { get; init; }

    // ---- Temporary targets -------------------------------------------------------------------------------------

    public static Command GetTemporary(int nameId, RenderTextureDescriptor descriptor, FilterMode filter) =>
        new() { Kind = CommandKind.GetTemporary, Id = nameId, Descriptor = descriptor, Filter = filter };

    public void ReadGetTemporary(out int nameId, out RenderTextureDescriptor descriptor, out FilterMode filter)
    {
        Expect(CommandKind.GetTemporary);
        (nameId, descriptor, filter) = (Id, Descriptor, Filter);
    }

    /// <summary>
    /// Carries only the id, which must be the one given to GetTemporary for the two commands to
    /// refer to the same temporary.
    /// </summary>
    public static Command ReleaseTemporary(int nameId) => new() { Kind = CommandKind.ReleaseTemporary, Id = nameId };

    /// <summary>The property id of the temporary to release.</summary>
    public int ReadReleaseTemporary()
    {
        Expect(CommandKind.ReleaseTemporary);
        return Id;
    }

    // ---- Targets and fixed state -------------------------------------------------------------------------------

    public static Command SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth) =>
        new() { Kind = CommandKind.SetRenderTarget, Target0 = color, Target1 = depth };

    public void ReadSetRenderTarget(out RenderTargetIdentifier color, out RenderTargetIdentifier depth)
    {
        Expect(CommandKind.SetRenderTarget);
        (color, depth) = (Target0, Target1);
    }

    /// <summary>
    /// The flags travel as an int: Color | Depth is stored as 3 and cast back by the reader. Depth
    /// and stencil values are recorded whatever the flags say.
    /// </summary>
    public static Command ClearRenderTarget(ClearFlag flags, Color color, float depth, int stencil) =>
        new() { Kind = CommandKind.ClearRenderTarget, Int0 = (int)flags, Color = color, Float = depth, Int1 = stencil };

    public void ReadClearRenderTarget(out ClearFlag flags, out Color color, out float depth, out int stencil)
    {
        Expect(CommandKind.ClearRenderTarget);
        (flags, color, depth, stencil) = ((ClearFlag)Int0, Color, Float, Int1);
    }

    /// <summary>
    /// Both matrices are stored as given, with no conversion for the GPU here. They have the same
    /// type, so swapping the slots on one side only would compile and go unnoticed.
    /// </summary>
    public static Command SetViewProjection(Matrix4x4 view, Matrix4x4 projection) =>
        new() { Kind = CommandKind.SetViewProjection, Matrix0 = view, Matrix1 = projection };

    public void ReadSetViewProjection(out Matrix4x4 view, out Matrix4x4 projection)
    {
        Expect(CommandKind.SetViewProjection);
        (view, projection) = (Matrix0, Matrix1);
    }

    public static Command SetViewport(int x, int y, int width, int height) =>
        new() { Kind = CommandKind.SetViewport, Int0 = x, Int1 = y, Int2 = width, Int3 = height };

    public void ReadSetViewport(out int x, out int y, out int width, out int height)
    {
        Expect(CommandKind.SetViewport);
        (x, y, width, height) = (Int0, Int1, Int2, Int3);
    }

    // ---- Shader globals and keywords ---------------------------------------------------------------------------

    public static Command SetGlobal(int nameId, ShaderValue value) => new() { Kind = CommandKind.SetGlobal, Id = nameId, Value = value };

    public void ReadSetGlobal(out int nameId, out ShaderValue value)
    {
        Expect(CommandKind.SetGlobal);
        (nameId, value) = (Id, Value);
    }

    /// <summary>
    /// Keeps the identifier, not a texture, so recording looks nothing up.
    /// </summary>
    public static Command SetGlobalTarget(int nameId, RenderTargetIdentifier target) =>
        new() { Kind = CommandKind.SetGlobalTarget, Id = nameId, Target0 = target };

    public void ReadSetGlobalTarget(out int nameId, out RenderTargetIdentifier target)
    {
        Expect(CommandKind.SetGlobalTarget);
        (nameId, target) = (Id, Target0);
    }

    /// <summary>
    /// Enabling and disabling use the same slot and share ReadKeyword, so playback must look at
    /// Kind to know which of the two to do.
    /// </summary>
    public static Command EnableKeyword(string keyword) => new() { Kind = CommandKind.EnableKeyword, Text = keyword };

    public static Command DisableKeyword(string keyword) => new() { Kind = CommandKind.DisableKeyword, Text = keyword };

    /// <summary>The keyword an enable or disable command names.</summary>
    public string ReadKeyword()
    {
        // Either kind passes; reading a SetGlobal command here, for example, throws.
        Expect(CommandKind.EnableKeyword, CommandKind.DisableKeyword);
        return Text!;
    }

    // ---- Draws ---------------------------------------------------------------------------------------------------

    public static Command Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material, int pass) =>
        new() { Kind = CommandKind.Blit, Target0 = source, Target1 = destination, Material = material, Int0 = pass };

    /// <summary>
    /// The material comes back nullable, unlike in the draw readers, because Blit accepts a null
    /// one.
    /// </summary>
    public void ReadBlit(out RenderTargetIdentifier source, out RenderTargetIdentifier destination, out Material? material, out int pass)
    {
        Expect(CommandKind.Blit);
        (source, destination, material, pass) = (Target0, Target1, Material, Int0);
    }

    /// <summary>
    /// A null mesh or material throws here, while the recording caller is still on the stack,
    /// rather than later at playback.
    /// </summary>
    public static Command DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMeshIndex, int shaderPass) => new()
    {
        Kind = CommandKind.DrawMesh,
        Mesh = mesh ?? throw new ArgumentNullException(nameof(mesh)),
        Material = material ?? throw new ArgumentNullException(nameof(material)),
        Matrix0 = matrix,
        Int0 = subMeshIndex,
        Int1 = shaderPass,
    };

    public void ReadDrawMesh(out Mesh mesh, out Matrix4x4 matrix, out Material material, out int subMeshIndex, out int shaderPass)
    {
        // The null-forgiving marks hold because only DrawMesh makes this kind, and it has already
        // rejected nulls.
        Expect(CommandKind.DrawMesh);
        (mesh, matrix, material, subMeshIndex, shaderPass) = (Mesh!, Matrix0, Material!, Int0, Int1);
    }

    /// <summary>
    /// Fills all four int slots, so one more integer argument would need a new slot. The pass sits
    /// in Int0 here, but in Int1 for the mesh draws.
    /// </summary>
    public static Command DrawProcedural(Matrix4x4 matrix, Material material, int shaderPass, MeshTopology topology, int vertexCount, int instanceCount) => new()
    {
        Kind = CommandKind.DrawProcedural,
        Material = material ?? throw new ArgumentNullException(nameof(material)),
        Matrix0 = matrix,
        Int0 = shaderPass,
        Int1 = (int)topology,
        Int2 = vertexCount,
        Int3 = instanceCount,
    };

    public void ReadDrawProcedural(out Matrix4x4 matrix, out Material material, out int shaderPass, out MeshTopology topology,
        out int vertexCount, out int instanceCount)
    {
        // A draw with pass 0, 3 vertices and 1 instance comes back from Int0 = 0, Int2 = 3 and
        // Int3 = 1, with the topology cast back from Int1.
        Expect(CommandKind.DrawProcedural);
        (matrix, material, shaderPass, topology, vertexCount, instanceCount) = (Matrix0, Material!, Int0, (MeshTopology)Int1, Int2, Int3);
    }

    /// <summary>
    /// Sub-mesh and pass use the same slots as in DrawMesh. No matrix or instance count is
    /// recorded: an indirect draw takes its counts from the arguments buffer, starting at the
    /// offset.
    /// </summary>
    public static Command DrawMeshIndirect(Mesh mesh, int subMeshIndex, Material material, int shaderPass, GraphicsBuffer argsBuffer, int argsOffset) => new()
    {
        Kind = CommandKind.DrawMeshIndirect,
        Mesh = mesh ?? throw new ArgumentNullException(nameof(mesh)),
        Material = material ?? throw new ArgumentNullException(nameof(material)),
        Int0 = subMeshIndex,
        Int1 = shaderPass,
        Int2 = argsOffset,
        Buffer0 = argsBuffer ?? throw new ArgumentNullException(nameof(argsBuffer)),
    };

    public void ReadDrawMeshIndirect(out Mesh mesh, out int subMeshIndex, out Material material, out int shaderPass,
        out GraphicsBuffer argsBuffer, out int argsOffset)
    {
        Expect(CommandKind.DrawMeshIndirect);
        (mesh, subMeshIndex, material, shaderPass, argsBuffer, argsOffset) = (Mesh!, Int0, Material!, Int1, Buffer0!, Int2);
    }

    // ---- Buffers and compute ---------------------------------------------------------------------------------------

    public static Command CopyCounter(GraphicsBuffer source, GraphicsBuffer destination, uint destinationOffsetBytes) => new()
    {
        Kind = CommandKind.CopyCounter,
        Buffer0 = source ?? throw new ArgumentNullException(nameof(source)),
        Buffer1 = destination ?? throw new ArgumentNullException(nameof(destination)),
        Int0 = checked((int)destinationOffsetBytes),
    };

    /// <summary>
    /// The offset was recorded from a uint but returns as an int. It cannot be negative, because
    /// the checked cast in CopyCounter throws OverflowException for anything above 2147483647.
    /// </summary>
    public void ReadCopyCounter(out GraphicsBuffer source, out GraphicsBuffer destination, out int destinationOffsetBytes)
    {
        Expect(CommandKind.CopyCounter);
        (source, destination, destinationOffsetBytes) = (Buffer0!, Buffer1!, Int0);
    }

    /// <summary>
    /// The cast is unchecked so that the full uint range survives in an int slot: 4294967295 is
    /// stored as -1, and the reader's cast turns it back into 4294967295.
    /// </summary>
    public static Command SetCounter(GraphicsBuffer buffer, uint value) => new()
    {
        Kind = CommandKind.SetCounter,
        Buffer0 = buffer ?? throw new ArgumentNullException(nameof(buffer)),
        Int0 = unchecked((int)value),
    };

    public void ReadSetCounter(out GraphicsBuffer buffer, out uint value)
    {
        Expect(CommandKind.SetCounter);
        (buffer, value) = (Buffer0!, unchecked((uint)Int0));
    }

    /// <summary>
    /// The group counts are kept in X, Y, Z order in Int1 to Int3, after the kernel index, and are
    /// stored as passed.
    /// </summary>
    public static Command Dispatch(ComputeShader shader, int kernelIndex, int threadGroupsX, int threadGroupsY, int threadGroupsZ) => new()
    {
        Kind = CommandKind.Dispatch,
        Compute = shader ?? throw new ArgumentNullException(nameof(shader)),
        Int0 = kernelIndex,
        Int1 = threadGroupsX,
        Int2 = threadGroupsY,
        Int3 = threadGroupsZ,
    };

    public void ReadDispatch(out ComputeShader shader, out int kernelIndex, out int threadGroupsX, out int threadGroupsY, out int threadGroupsZ)
    {
        Expect(CommandKind.Dispatch);
        (shader, kernelIndex, threadGroupsX, threadGroupsY, threadGroupsZ) = (Compute!, Int0, Int1, Int2, Int3);
    }

    /// <summary>A value of the compute shader, for every kernel.</summary>
    public static Command SetComputeValue(ComputeShader shader, string name, ShaderValue value) => new()
    {
        Kind = CommandKind.SetComputeValue,
        Compute = shader ?? throw new ArgumentNullException(nameof(shader)),
        Text = name,
        Value = value,
    };

    /// <summary>
    /// Returns no kernel index, since the value applies to all kernels; ReadSetComputeBinding is
    /// the counterpart that has one.
    /// </summary>
    public void ReadSetComputeValue(out ComputeShader shader, out string name, out ShaderValue value)
    {
        Expect(CommandKind.SetComputeValue);
        (shader, name, value) = (Compute!, Text!, Value);
    }

    /// <summary>A resource bound to one kernel of the compute shader.</summary>
    public static Command SetComputeBinding(ComputeShader shader, int kernelIndex, string name, ShaderValue value) => new()
    {
        Kind = CommandKind.SetComputeBinding,
        Compute = shader ?? throw new ArgumentNullException(nameof(shader)),
        Int0 = kernelIndex,
        Text = name,
        Value = value,
    };

    /// <summary>
    /// The kernel index is part of the result because the binding covers that kernel alone; another
    /// kernel needs its own command.
    /// </summary>
    public void ReadSetComputeBinding(out ComputeShader shader, out int kernelIndex, out string name, out ShaderValue value)
    {
        Expect(CommandKind.SetComputeBinding);
        (shader, kernelIndex, name, value) = (Compute!, Int0, Text!, Value);
    }

    /// <summary>A target bound to one kernel of the compute shader, resolved when the command runs.</summary>
    public static Command SetComputeTarget(ComputeShader shader, int kernelIndex, string name, RenderTargetIdentifier target) => new()
    {
        Kind = CommandKind.SetComputeTarget,
        Compute = shader ?? throw new ArgumentNullException(nameof(shader)),
        Int0 = kernelIndex,
        Text = name,
        Target0 = target,
    };

    /// <summary>
    /// Hands back the identifier still unresolved, so the caller has to turn it into a texture
    /// before binding it.
    /// </summary>
    public void ReadSetComputeTarget(out ComputeShader shader, out int kernelIndex, out string name, out RenderTargetIdentifier target)
    {
        Expect(CommandKind.SetComputeTarget);
        (shader, kernelIndex, name, target) = (Compute!, Int0, Text!, Target0);
    }

    // ---- Profiling -------------------------------------------------------------------------------------------------

    public static Command BeginSample(string name) => new() { Kind = CommandKind.BeginSample, Text = name };

    /// <summary>
    /// Repeats the name in the same slot as BeginSample, and ReadSampleName serves both. Nothing
    /// here pairs an end with its begin, so the recording order must do that.
    /// </summary>
    public static Command EndSample(string name) => new() { Kind = CommandKind.EndSample, Text = name };

    /// <summary>The name a begin or end of a profiling scope carries.</summary>
    public string ReadSampleName()
    {
        Expect(CommandKind.BeginSample, CommandKind.EndSample);
        return Text!;
    }

    /// <summary>
    /// Needed because the slots are shared: without this check, a Blit with pass 2 read as a
    /// DrawMesh would return sub-mesh 2 and a null mesh instead of failing at the mistake.
    /// </summary>
    private void Expect(CommandKind kind)
    {
        if (Kind != kind)
            throw new InvalidOperationException($"A {Kind} command was read as {kind}.");
    }

    /// <summary>
    /// For the readers that serve two kinds, keywords and profiling scopes; it throws only when the
    /// command is neither.
    /// </summary>
    private void Expect(CommandKind kind, CommandKind other)
    {
        if (Kind != kind && Kind != other)
            throw new InvalidOperationException($"A {Kind} command was read as {kind} or {other}.");
    }
}
