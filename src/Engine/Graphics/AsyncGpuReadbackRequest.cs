using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>
/// A copy of GPU memory on its way to the processor. It completes on the main thread in a later frame (never the
/// frame that asked), and then calls its callback once; <see cref="HasError"/> says the data never came.
/// </summary>
public sealed class AsyncGpuReadbackRequest
{
    private readonly byte[] _data;

    internal AsyncGpuReadbackRequest(int size, int requestFrame, object? token, Action<AsyncGpuReadbackRequest>? callback, int width = 0, int height = 0)
    {
        _data = new byte[size];
        RequestFrame = requestFrame;
        Token = token;
        Callback = callback;
        Width = width;
        Height = height;
    }

    public bool Done { get; private set; }

    public bool HasError { get; private set; }

    /// <summary>Bytes requested.</summary>
    public int Size => _data.Length;

    /// <summary>Pixels per row of a texture read-back; 0 for a buffer.</summary>
    public int Width { get; }

    public int Height { get; }

    internal int RequestFrame { get; }

    internal object? Token { get; }

    internal Action<AsyncGpuReadbackRequest>? Callback { get; }

    internal Span<byte> Destination => _data;

    /// <summary>The data as elements of <typeparamref name="T"/>; empty until done, or after an error.</summary>
    public ReadOnlySpan<T> GetData<T>() where T : unmanaged =>
        Done && !HasError ? MemoryMarshal.Cast<byte, T>(_data) : ReadOnlySpan<T>.Empty;

    internal void Complete(bool error)
    {
        Done = true;
        HasError = error;
    }
}
