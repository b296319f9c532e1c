namespace Engine.Video;

/// <summary>
/// One reusable native frame buffer of the decode ring. <see cref="Wrapped"/> marks the first frame of a new pass
/// after a loop; <see cref="PassLength"/> is then the length of the pass that ended.
/// </summary>
internal sealed unsafe class VideoFrameSlot : IDisposable
{
    public VideoFrameSlot(int bytes)
    {
        Bytes = bytes;
        Data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
    }

    public byte* Data { get; private set; }

    public int Bytes { get; }

    public double Pts { get; set; }

    public bool Wrapped { get; set; }

    public double PassLength { get; set; }

    public ReadOnlySpan<byte> Span => new(Data, Bytes);

    public void Dispose()
    {
        if (Data != null)
        {
            System.Runtime.InteropServices.NativeMemory.Free(Data);
            Data = null;
        }
    }
}
