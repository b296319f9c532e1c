using System.Runtime.InteropServices;

namespace Engine.Video;

/// <summary>
/// Decodes one file on a worker thread into a ring of three reused native frame buffers; the main thread takes
/// due frames out in order. At the end of the clip the worker rewinds (when looping) and marks the next frame as
/// the start of a new pass, with the length of the pass that ended (last frame time + one frame).
/// </summary>
internal sealed unsafe class VideoStream : IDisposable
{
    private const int SlotCount = 3;

    private readonly object _gate = new();
    private readonly Queue<VideoFrameSlot> _ready = new(SlotCount);
    private readonly Stack<VideoFrameSlot> _free = new(SlotCount);
    private readonly List<VideoFrameSlot> _all = new(SlotCount);
    private readonly Thread _thread;
    private volatile bool _stop;
    private volatile bool _loop;
    private nint _decoder;

    public VideoStream(string path, bool loop)
    {
        Path = path;
        _loop = loop;
        _thread = new Thread(Run) { IsBackground = true, Name = "Video decode" };
        _thread.Start();
    }

    public string Path { get; }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Set once the file is open: picture size in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Why the stream could not play, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The clip ended and will not loop; <see cref="EndLength"/> is its length in seconds.</summary>
    public bool Ended { get; private set; }

    public double EndLength { get; private set; }

    /// <summary>The oldest decoded frame, without taking it; null when none is ready.</summary>
    public VideoFrameSlot? Peek()
    {
        lock (_gate)
            return _ready.Count > 0 ? _ready.Peek() : null;
    }

    /// <summary>Frames decoded and waiting.</summary>
    public int ReadyCount
    {
        get
        {
            lock (_gate)
                return _ready.Count;
        }
    }

    /// <summary>The second-oldest decoded frame, or null.</summary>
    public VideoFrameSlot? PeekSecond()
    {
        lock (_gate)
        {
            if (_ready.Count < 2)
                return null;
            using var e = _ready.GetEnumerator();
            e.MoveNext();
            e.MoveNext();
            return e.Current;
        }
    }

    /// <summary>Gives the oldest frame's buffer back to the worker.</summary>
    public void Release()
    {
        lock (_gate)
        {
            if (_ready.Count == 0)
                return;
            _free.Push(_ready.Dequeue());
            Monitor.PulseAll(_gate);
        }
    }

    public void Dispose()
    {
        _stop = true;
        lock (_gate)
            Monitor.PulseAll(_gate);
        if (Thread.CurrentThread != _thread)
            _thread.Join();
        foreach (var slot in _all)
            slot.Dispose();
        _all.Clear();
    }

    private void Run()
    {
        try
        {
            if (!OpenDecoder())
                return;
            Decode();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Error = $"the video decoder library (libVideoDecoder.so, with FFmpeg's libavformat, libavcodec and libswscale) could not be loaded: {ex.Message}";
        }
        catch (Exception ex)
        {
            Error = $"decoding failed: {ex.Message}";
        }
        finally
        {
            if (_decoder != 0)
            {
                VideoDecoderNative.Close(_decoder);
                _decoder = 0;
            }
        }
    }

    private bool OpenDecoder()
    {
        byte* error = stackalloc byte[512];
        error[0] = 0;
        _decoder = VideoDecoderNative.Open(Path, error, 512);
        if (_decoder == 0)
        {
            Error = Marshal.PtrToStringUTF8((nint)error) ?? "the file cannot be opened";
            return false;
        }
        Width = VideoDecoderNative.Width(_decoder);
        Height = VideoDecoderNative.Height(_decoder);
        int bytes = Width * Height * 4;
        lock (_gate)
        {
            for (int i = 0; i < SlotCount; i++)
            {
                var slot = new VideoFrameSlot(bytes);
                _all.Add(slot);
                _free.Push(slot);
            }
        }
        return true;
    }

    private void Decode()
    {
        double nominal = VideoDecoderNative.FrameDuration(_decoder);
        double lastPts = 0, previousPts = 0;
        int framesThisPass = 0;
        bool wrapPending = false;
        double pendingLength = 0;
        while (!_stop)
        {
            VideoFrameSlot slot;
            lock (_gate)
            {
                while (_free.Count == 0 && !_stop)
                    Monitor.Wait(_gate);
                if (_stop)
                    return;
                slot = _free.Pop();
            }
            double pts;
            int result = VideoDecoderNative.NextFrame(_decoder, slot.Data, Width * 4, &pts);
            if (result > 0)
            {
                previousPts = framesThisPass > 0 ? lastPts : pts;
                lastPts = pts;
                framesThisPass++;
                slot.Pts = pts;
                slot.Wrapped = wrapPending;
                slot.PassLength = pendingLength;
                wrapPending = false;
                lock (_gate)
                    _ready.Enqueue(slot);
                continue;
            }
            lock (_gate)
                _free.Push(slot);
            if (result < 0 && framesThisPass == 0 && !wrapPending)
            {
                Error = $"the video cannot be decoded: {VideoDecoderNative.DescribeError(result)}";
                return;
            }
            // The end of a pass, or a read error after some frames (a truncated file plays its first part).
            double frame = nominal > 0 ? nominal : Math.Max(lastPts - previousPts, 1.0 / 30.0);
            double length = framesThisPass > 0 ? lastPts + frame : 0;
            if (framesThisPass == 0 && wrapPending)
            {
                Error = "the video has no frames after rewinding";
                return;
            }
            if (!_loop)
            {
                EndLength = length;
                Ended = true;
                return;
            }
            int rewind = VideoDecoderNative.Rewind(_decoder);
            if (rewind < 0)
            {
                Error = $"the video cannot be rewound: {VideoDecoderNative.DescribeError(rewind)}";
                return;
            }
            wrapPending = true;
            pendingLength = length;
            framesThisPass = 0;
        }
    }
}
