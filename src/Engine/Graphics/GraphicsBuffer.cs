using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>
/// A GPU buffer of <see cref="Count"/> elements of <see cref="Stride"/> bytes. Append and counter buffers carry
/// a hidden 32-bit counter: kernels bump it (see <see cref="ComputeShader"/> for the GLSL side), commands copy it
/// into other buffers on the GPU, and <see cref="SetCounterValue"/> resets it directly. Release it when done.
/// </summary>
public sealed class GraphicsBuffer : IDisposable
{
    /// <summary>Words of one indexed indirect draw's arguments.</summary>
    public const int IndirectArgumentWords = 5;

    private readonly RenderDevice? _device;

    public GraphicsBuffer(GraphicsBufferTarget target, int count, int stride)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stride);
        if (stride % 4 != 0)
            throw new ArgumentException($"A buffer stride must be a multiple of 4 bytes, not {stride}.", nameof(stride));
        if ((long)count * stride > int.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(count), $"{count} elements of {stride} bytes exceed 2 GB.");
        Target = target;
        Count = count;
        Stride = stride;
        _device = RenderDevice.TryCurrent();
        _device?.Backend.Create(this);
    }

    public GraphicsBufferTarget Target { get; }

    public int Count { get; }

    public int Stride { get; }

    public int SizeInBytes => Count * Stride;

    public string Name { get; set; } = "";

    /// <summary>The buffer has a hidden append counter.</summary>
    public bool HasCounter => (Target & (GraphicsBufferTarget.Append | GraphicsBufferTarget.Counter)) != 0;

    public bool IsReleased { get; private set; }

    internal object? DeviceHandle { get; set; }

    /// <summary>False once released.</summary>
    public bool IsValid() => !IsReleased;

    public void SetData<T>(T[] data) where T : unmanaged => SetData<T>(data.AsSpan());

    public void SetData<T>(ReadOnlySpan<T> data) where T : unmanaged => SetBytes(MemoryMarshal.AsBytes(data), 0);

    /// <summary>Copies <paramref name="count"/> items from <paramref name="managedStart"/> into element <paramref name="bufferStart"/> on.</summary>
    public void SetData<T>(T[] data, int managedStart, int bufferStart, int count) where T : unmanaged =>
        SetBytes(MemoryMarshal.AsBytes(data.AsSpan(managedStart, count)), bufferStart * Stride);

    /// <summary>Reads the buffer back now, waiting for the GPU; prefer <see cref="AsyncGpuReadback"/> in a frame.</summary>
    public void GetData<T>(T[] data) where T : unmanaged
    {
        ThrowIfReleased();
        var bytes = MemoryMarshal.AsBytes(data.AsSpan());
        if (bytes.Length > SizeInBytes)
            bytes = bytes[..SizeInBytes];
        _device?.Backend.GetData(this, bytes, 0);
    }

    /// <summary>
    /// Sets the hidden counter now (not through a command buffer). Setting an append buffer's counter to 0 empties
    /// it: what it held is undefined afterwards, until kernels append again.
    /// </summary>
    public void SetCounterValue(uint value)
    {
        ThrowIfReleased();
        if (!HasCounter)
            throw new InvalidOperationException($"Buffer {Name} has no counter (target {Target}).");
        _device?.Backend.SetCounter(this, value);
    }

    public void Release()
    {
        if (IsReleased)
            return;
        IsReleased = true;
        _device?.Backend.Release(this);
        DeviceHandle = null;
    }

    public void Dispose() => Release();

    private void SetBytes(ReadOnlySpan<byte> bytes, int offset)
    {
        ThrowIfReleased();
        if (offset < 0 || offset + bytes.Length > SizeInBytes)
            throw new ArgumentOutOfRangeException(nameof(bytes), $"{bytes.Length} bytes at {offset} do not fit buffer {Name} of {SizeInBytes} bytes.");
        _device?.Backend.SetData(this, bytes, offset);
    }

    private void ThrowIfReleased() => ObjectDisposedException.ThrowIf(IsReleased, this);

    public override string ToString() => $"{Name} ({Target}, {Count} x {Stride} bytes)";
}
