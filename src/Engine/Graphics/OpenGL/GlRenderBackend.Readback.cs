/*
 * Reads buffers and render targets back to the CPU, either by polling or at once. A BeginReadback
 * queues a GPU copy into a new staging buffer and returns a token with that buffer, a fence and
 * the byte count. The caller passes the token to TryFinishReadback until it returns true, which
 * copies the bytes out and frees both GL objects. ReadPixels needs no token and writes straight
 * into the caller's memory.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics.OpenGL;

internal sealed unsafe partial class GlRenderBackend
{
    public object? BeginReadback(GraphicsBuffer buffer, int offsetBytes, int sizeBytes)
    {
        uint staging = Staging(sizeBytes);
        _gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit | MemoryBarrierMask.ShaderStorageBarrierBit);
        if (sizeBytes > 0)
            _gl.CopyNamedBufferSubData(Handle(buffer).Id, staging, offsetBytes, 0, (nuint)sizeBytes);
        return new GlReadback(staging, _gl.FenceSync(SyncCondition.SyncGpuCommandsComplete, 0u), sizeBytes);
    }

    public object? BeginReadback(RenderTexture texture)
    {
        var (format, type) = ReadFormat(texture.Format);
        int size = texture.Width * texture.Height * AsyncGpuReadback.BytesPerPixel(texture.Format);
        uint staging = Staging(size);
        uint id = SampleTexture(texture);
        _gl.BindBuffer(BufferTargetARB.PixelPackBuffer, staging);
        // Rows must be tightly packed to match the computed size: an R8 row 5 pixels wide takes 5
        // bytes, but the default alignment of 4 would pad it to 8.
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        _gl.GetTextureImage(id, 0, format, type, (uint)size, null);
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 4);
        // A bound pack buffer makes the window's screenshots black.
        _gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);
        return new GlReadback(staging, _gl.FenceSync(SyncCondition.SyncGpuCommandsComplete, 0u), size);
    }

    public bool TryFinishReadback(object token, Span<byte> destination)
    {
        var readback = (GlReadback)token;
        // A timeout of 0 makes this a poll; while the fence is unsignalled the token stays valid
        // for another try.
        var state = _gl.ClientWaitSync(readback.Fence, SyncObjectMask.Bit, 0);
        if (state is not (GLEnum.AlreadySignaled or GLEnum.ConditionSatisfied))
            return false;
        int size = Math.Min(readback.Size, destination.Length);
        fixed (byte* p = destination)
        {
            if (size > 0)
                _gl.GetNamedBufferSubData(readback.Staging, 0, (nuint)size, p);
        }
        _gl.DeleteSync(readback.Fence);
        _gl.DeleteBuffer(readback.Staging);
        return true;
    }

    public void ReadPixels(RenderTexture texture, Span<byte> destination)
    {
        var (format, type) = ReadFormat(texture.Format);
        uint id = SampleTexture(texture);
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = destination)
            _gl.GetTextureImage(id, 0, format, type, (uint)destination.Length, p);
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 4);
    }

    private uint Staging(int size)
    {
        _gl.CreateBuffers(1, out uint staging);
        // Storage of size 0 is a GL error, so an empty request still gets 4 bytes.
        _gl.NamedBufferStorage(staging, (nuint)Math.Max(4, size), null, BufferStorageMask.ClientStorageBit);
        return staging;
    }
}
