/*
 * Manages the GL storage behind graphics buffers and runs compute kernels over it. Handle is the
 * gate to that storage: uploads, read-backs, counter operations and bindings go through it, and it
 * creates the GL objects on first use. A buffer's counter lives in a separate four-byte GL buffer,
 * so it can be bound, reset and copied on its own. Dispatch has Prepare compile the kernel when
 * needed, binds the kernel's values by the layout, then runs it and issues a barrier so later work
 * sees the results.
 */
using Engine.Core;
using Silk.NET.OpenGL;

namespace Engine.Graphics.OpenGL;

internal sealed unsafe partial class GlRenderBackend
{
    /// <summary>
    /// Allocates new GL objects and overwrites the handle without deleting an earlier one, so a
    /// buffer that already has storage here must go through Release first.
    /// </summary>
    public void Create(GraphicsBuffer buffer)
    {
        _gl.CreateBuffers(1, out uint id);
        // An append buffer's storage stays re-specifiable, so emptying it can give it fresh memory (see SetCounter).
        if (IsAppend(buffer))
            _gl.NamedBufferData(id, (nuint)buffer.SizeInBytes, null, BufferUsageARB.DynamicCopy);
        else
            _gl.NamedBufferStorage(id, (nuint)buffer.SizeInBytes, null, BufferStorageMask.DynamicStorageBit);
        // Zero-filled on the GPU: kernels and draws that read before any upload see zeros, not driver garbage.
        _gl.ClearNamedBufferData(id, SizedInternalFormat.R32ui, PixelFormat.RedInteger, PixelType.UnsignedInt, null);
        // Zero is never a valid GL buffer name, so it marks a buffer without a counter.
        uint counter = 0;
        if (buffer.HasCounter)
        {
            _gl.CreateBuffers(1, out counter);
            uint zero = 0;
            _gl.NamedBufferStorage(counter, sizeof(uint), &zero, BufferStorageMask.DynamicStorageBit);
        }
        buffer.DeviceHandle = new GlBuffer(this, id, counter);
    }

    /// <summary>
    /// Can be called repeatedly: clearing the handle makes a second call return early. A handle
    /// made by another backend is left alone, since its ids mean nothing here.
    /// </summary>
    public void Release(GraphicsBuffer buffer)
    {
        if (buffer.DeviceHandle is not GlBuffer gpu || gpu.Owner != this)
            return;
        _gl.DeleteBuffer(gpu.Id);
        if (gpu.Counter != 0)
            _gl.DeleteBuffer(gpu.Counter);
        buffer.DeviceHandle = null;
    }

    public void SetData(GraphicsBuffer buffer, ReadOnlySpan<byte> data, int offsetBytes)
    {
        fixed (byte* p = data)
            _gl.NamedBufferSubData(Handle(buffer).Id, offsetBytes, (nuint)data.Length, p);
    }

    /// <summary>
    /// The call waits until the GPU has finished the work that writes this buffer, so it can stall
    /// the frame.
    /// </summary>
    public void GetData(GraphicsBuffer buffer, Span<byte> data, int offsetBytes)
    {
        // Kernel writes must be visible to the read.
        _gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit | MemoryBarrierMask.ShaderStorageBarrierBit);
        fixed (byte* p = data)
            _gl.GetNamedBufferSubData(Handle(buffer).Id, offsetBytes, (nuint)data.Length, p);
    }

    /// <summary>
    /// Setting an append buffer to 0 also discards its elements. The new storage is not cleared as
    /// in Create, so its contents are undefined until a kernel writes them.
    /// </summary>
    public void SetCounter(GraphicsBuffer buffer, uint value)
    {
        var gpu = Handle(buffer);
        // Emptied, an append buffer's old contents are dead: fresh storage (the driver keeps the old memory for the
        // draws still reading it) spares the kernel that refills it a wait for those draws. Measured on the software
        // rasteriser, writing over the same memory every frame made the blade draw that reads it about 40% slower.
        if (value == 0 && IsAppend(buffer))
            _gl.NamedBufferData(gpu.Id, (nuint)buffer.SizeInBytes, null, BufferUsageARB.DynamicCopy);
        _gl.NamedBufferSubData(gpu.Counter, 0, sizeof(uint), &value);
    }

    private static bool IsAppend(GraphicsBuffer buffer) => (buffer.Target & GraphicsBufferTarget.Append) != 0;

    public void CopyCounter(GraphicsBuffer source, GraphicsBuffer destination, int destinationOffsetBytes)
    {
        if (!source.HasCounter)
            throw new InvalidOperationException($"Buffer {source.Name} has no counter to copy (target {source.Target}).");
        // The counter is one 4-byte uint, so a 20-byte destination accepts offsets 0 to 16. Offset
        // 4 is the instance count of an indirect draw command.
        if (destinationOffsetBytes < 0 || destinationOffsetBytes + 4 > destination.SizeInBytes)
            throw new ArgumentOutOfRangeException(nameof(destinationOffsetBytes), $"Offset {destinationOffsetBytes} does not leave 4 bytes in buffer {destination.Name} of {destination.SizeInBytes}.");
        _gl.MemoryBarrier(MemoryBarrierMask.ShaderStorageBarrierBit | MemoryBarrierMask.AtomicCounterBarrierBit);
        _gl.CopyNamedBufferSubData(Handle(source).Counter, Handle(destination).Id, 0, destinationOffsetBytes, sizeof(uint));
    }

    internal GlBuffer Handle(GraphicsBuffer buffer)
    {
        // Checked before the handle: Release clears the handle, so without this test a released
        // buffer would get new storage below.
        if (buffer.IsReleased)
            throw new ObjectDisposedException(buffer.ToString(), "The buffer was released.");
        if (buffer.DeviceHandle is not GlBuffer gpu || gpu.Owner != this)
        {
            Create(buffer);
            gpu = (GlBuffer)buffer.DeviceHandle!;
        }
        return gpu;
    }

    /// <summary>
    /// Compiles a kernel once and keeps the result on the kernel. A failure is kept too, so a
    /// broken kernel logs its error once instead of on each dispatch, and stays failed for as long
    /// as its status says so.
    /// </summary>
    public bool Prepare(ComputeKernel kernel)
    {
        if (kernel.Status == ShaderVariantStatus.Ready && kernel.Program is GlProgramLayout)
            return true;
        if (kernel.Status == ShaderVariantStatus.Failed)
            return false;
        // The #line directive restarts numbering after the added header, so line numbers in
        // compile errors match the kernel's own source.
        string source = "#version 450 core\n#line 1\n" + kernel.Source;
        uint shader = GlShaderCompiler.Compile(_gl, ShaderType.ComputeShader, source, out string? compileError);
        string? error = compileError is not null ? $"compute stage failed to compile: {compileError}" : null;
        uint program = 0;
        if (error is null)
            program = GlShaderCompiler.Link(_gl, [shader], out error);
        // Runs on success and failure alike. A linked program keeps its compiled code, so the
        // shader object is no longer needed.
        _gl.DeleteShader(shader);
        if (error is not null)
        {
            kernel.Status = ShaderVariantStatus.Failed;
            kernel.Error = error;
            Log.Error($"Compute shader \"{kernel.Shader.Name}\" kernel \"{kernel.Name}\": {error}");
            return false;
        }
        kernel.Program = GlProgramLayout.Read(_gl, program);
        kernel.Status = ShaderVariantStatus.Ready;
        return true;
    }

    public void Dispatch(ComputeKernel kernel, int groupsX, int groupsY, int groupsZ)
    {
        // An empty dispatch returns before Prepare, so it does not trigger compilation.
        if (groupsX <= 0 || groupsY <= 0 || groupsZ <= 0)
            return;
        if (!Prepare(kernel) || kernel.Program is not GlProgramLayout layout)
            return;
        var shader = kernel.Shader;
        _gl.UseProgram(layout.Program);
        foreach (ref readonly var uniform in layout.Uniforms.AsSpan())
        {
            // A missing value is passed on with found as false, and SetUniform then chooses a
            // fallback or leaves the uniform alone.
            bool found = shader.TryGetValue(kernel, uniform.Name, out var value);
            SetUniform(uniform, value, found);
        }
        foreach (ref readonly var block in layout.Blocks.AsSpan())
        {
            shader.TryGetValue(kernel, block.Name, out var value);
            // For a counter block of X, the buffer set under the name X supplies the counter.
            // BindBlock uses it only if no live buffer was set under the block's own name.
            GraphicsBuffer? owner = block.CounterOf is { } of && shader.TryGetValue(kernel, of, out var o) ? o.Buffer : null;
            BindBlock(block, value, owner);
        }
        _gl.DispatchCompute((uint)groupsX, (uint)groupsY, (uint)groupsZ);
        // Later draws, copies and read-backs see what the kernel wrote.
        _gl.MemoryBarrier(MemoryBarrierMask.AllBarrierBits);
        _gl.UseProgram(0);
    }
}
