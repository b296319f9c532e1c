namespace Engine.Graphics;

/// <summary>Asynchronous copies of buffers and render targets back to the processor (see <see cref="AsyncGpuReadbackRequest"/>).</summary>
public static class AsyncGpuReadback
{
    /// <summary>Reads a whole buffer.</summary>
    public static AsyncGpuReadbackRequest Request(GraphicsBuffer buffer, Action<AsyncGpuReadbackRequest>? callback = null) =>
        Request(buffer, buffer.SizeInBytes, 0, callback);

    /// <summary>Reads <paramref name="size"/> bytes of a buffer from <paramref name="offset"/>.</summary>
    public static AsyncGpuReadbackRequest Request(GraphicsBuffer buffer, int size, int offset, Action<AsyncGpuReadbackRequest>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || size < 0 || offset + size > buffer.SizeInBytes)
            throw new ArgumentOutOfRangeException(nameof(size), $"{size} bytes at {offset} are outside buffer {buffer.Name} of {buffer.SizeInBytes} bytes.");
        var device = RenderDevice.Current;
        object? token = buffer.IsReleased ? null : device.Backend.BeginReadback(buffer, offset, size);
        return device.Readbacks.Add(new AsyncGpuReadbackRequest(size, device.FrameCount, token, callback));
    }

    /// <summary>
    /// Reads a render target's pixels, rows from the bottom: 4 bytes a pixel for 8-bit colour, 8 for half floats,
    /// 4 per float channel, 4 for depth (a float from 0 to 1).
    /// </summary>
    public static AsyncGpuReadbackRequest Request(RenderTexture texture, Action<AsyncGpuReadbackRequest>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var device = RenderDevice.Current;
        int size = texture.Width * texture.Height * BytesPerPixel(texture.Format);
        object? token = texture.IsDestroyed ? null : device.Backend.BeginReadback(texture);
        return device.Readbacks.Add(new AsyncGpuReadbackRequest(size, device.FrameCount, token, callback, texture.Width, texture.Height));
    }

    /// <summary>Bytes per pixel of a target's read-back.</summary>
    public static int BytesPerPixel(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.R8 or RenderTextureFormat.R8SNorm => 1,
        RenderTextureFormat.R32F or RenderTextureFormat.Depth => 4,
        RenderTextureFormat.Rg32F => 8,
        RenderTextureFormat.Rgba16F => 8,
        RenderTextureFormat.Rgba32F => 16,
        _ => 4,
    };
}
