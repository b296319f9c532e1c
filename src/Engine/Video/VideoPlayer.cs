using Engine.Core;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Video;

/// <summary>
/// Plays a video file (<see cref="Url"/> is a file path) onto its own texture, shown on a UI image. Decoding runs
/// on a worker thread; frames are taken on the main thread in real (unscaled) time. With
/// <see cref="IsLooping"/> the clip starts over at its end and <see cref="LoopPointReached"/> is raised on every
/// wrap; without it the event is raised once at the end and playback stops. A file that is missing or will not
/// open, or a missing decoder library, gives one error line and a blank surface.
/// </summary>
public sealed class VideoPlayer : Component
{
    [SerializeField] private string _url = "";
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private bool _isLooping = true;
    [SerializeField] private Image? _targetImage;

    private VideoStream? _stream;
    private Texture? _texture;
    private double _clock;
    private bool _isPlaying;
    private bool _isPaused;
    private bool _errorReported;

    /// <summary>Raised on the main thread each time the clip reaches its end.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>
    /// The file to play. Setting another file while playing (or while switched on with play-on-awake) plays the
    /// new one from its start.
    /// </summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url)
                return;
            _url = value;
            if (_isPlaying || (_playOnAwake && IsActiveAndEnabled))
                Play();
        }
    }

    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public bool IsLooping
    {
        get => _isLooping;
        set
        {
            _isLooping = value;
            if (_stream is not null)
                _stream.Loop = value;
        }
    }

    public Image? TargetImage
    {
        get => _targetImage;
        set
        {
            _targetImage = value;
            ShowOnTarget();
        }
    }

    public bool IsPlaying => _isPlaying && !_isPaused;

    /// <summary>Seconds into the current pass of the clip.</summary>
    public double Time => _clock;

    /// <summary>The texture frames are copied into (blank until the first frame).</summary>
    public Texture Texture => _texture ??= NewBlankTexture();

    /// <summary>Frames shown since the last <see cref="Play"/>.</summary>
    public int FramesShown { get; private set; }

    /// <summary>Wraps since the last <see cref="Play"/>.</summary>
    public int LoopCount { get; private set; }

    /// <summary>Why the current file cannot play, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Starts the current file from its beginning (a paused player resumes instead).</summary>
    public void Play()
    {
        if (_isPaused && _stream is not null && _isPlaying)
        {
            _isPaused = false;
            return;
        }
        CloseStream();
        _isPlaying = true;
        _isPaused = false;
        _clock = 0;
        FramesShown = 0;
        LoopCount = 0;
        Error = null;
        _errorReported = false;
        Blank();
        if (string.IsNullOrEmpty(_url))
        {
            Fail("no file is set");
            return;
        }
        if (!File.Exists(_url))
        {
            Fail("the file does not exist");
            return;
        }
        _stream = new VideoStream(Path.GetFullPath(_url), _isLooping);
    }

    public void Pause()
    {
        if (_isPlaying)
            _isPaused = true;
    }

    public void Stop()
    {
        CloseStream();
        _isPlaying = false;
        _isPaused = false;
        _clock = 0;
    }

    protected override void OnActivated()
    {
        ShowOnTarget();
        // With no file yet there is nothing to start: setting the URL starts it.
        if (_playOnAwake && _url.Length > 0)
            Play();
    }

    protected override void OnDeactivated() => Stop();

    protected override void OnFrame()
    {
        var stream = _stream;
        if (stream is null || !_isPlaying)
            return;
        if (stream.Error is not null)
        {
            Fail(stream.Error);
            CloseStream();
            return;
        }
        if (!_isPaused)
            _clock += EngineRuntime.Current.Time.UnscaledDeltaTime;
        VideoFrameSlot? due = null;
        while (stream.Peek() is { } head)
        {
            if (head.Wrapped)
            {
                if (_clock < head.PassLength)
                    break;
                Present(stream, ref due);
                _clock -= head.PassLength;
                head.Wrapped = false;
                LoopCount++;
                RaiseLoopPoint();
                if (_stream != stream)
                    return;
                continue;
            }
            if (head.Pts > _clock)
                break;
            // A due frame replaces the one before it; only the newest due frame is copied.
            if (due is not null)
                stream.Release();
            due = head;
            if (stream.ReadyCount < 2 || stream.PeekSecond() is not { } next || next.Wrapped || next.Pts > _clock)
                break;
        }
        Present(stream, ref due);
        if (stream.Ended && stream.ReadyCount == 0 && _clock >= stream.EndLength)
        {
            _isPlaying = false;
            CloseStream();
            RaiseLoopPoint();
        }
    }

    private void Present(VideoStream stream, ref VideoFrameSlot? due)
    {
        if (due is null)
            return;
        var texture = Texture;
        if (texture.Width != stream.Width || texture.Height != stream.Height)
            texture.Resize(stream.Width, stream.Height);
        texture.SetPixels(due.Span);
        FramesShown++;
        stream.Release();
        due = null;
    }

    private void RaiseLoopPoint()
    {
        try
        {
            LoopPointReached?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void Fail(string reason)
    {
        Error = reason;
        _isPlaying = false;
        Blank();
        if (_errorReported)
            return;
        _errorReported = true;
        Log.Error($"VideoPlayer on \"{GameObject.Name}\": cannot play \"{_url}\": {reason}.");
    }

    private void Blank()
    {
        var texture = Texture;
        if (texture.Width != 1 || texture.Height != 1)
            texture.Resize(1, 1);
        else
            texture.SetPixels(stackalloc byte[4]);
        ShowOnTarget();
    }

    private void ShowOnTarget()
    {
        if (_targetImage is not null)
            _targetImage.Texture = Texture;
    }

    private void CloseStream()
    {
        _stream?.Dispose();
        _stream = null;
    }

    private Texture NewBlankTexture() => new(1, 1, $"{Name} video");
}
