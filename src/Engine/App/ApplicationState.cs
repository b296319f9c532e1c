namespace Engine.App;

/// <summary>Application facts of one runtime. The static <see cref="Application"/> reads the current runtime's.</summary>
public sealed class ApplicationState
{
    private string? _defaultRoot;
    private string? _persistentDataPath;
    private string _streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    private string? _dataPath;

    // Until a host sets them, the writable folders are the runtime's own, so two runtimes never share files. Named
    // when first read: a host that sets both never needs one.
    private string DefaultRoot => _defaultRoot ??= Path.Combine(Path.GetTempPath(), "client-data", Guid.NewGuid().ToString("N"));

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.WindowsPlayer;

    public string Version { get; set; } = "1.0.0";

    /// <summary>The writable per-app folder.</summary>
    public string PersistentDataPath
    {
        get => _persistentDataPath ??= Path.Combine(DefaultRoot, "persistent");
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The read-only data folder shipped with the app.</summary>
    public string StreamingAssetsPath
    {
        get => _streamingAssetsPath;
        set => _streamingAssetsPath = Path.GetFullPath(value);
    }

    /// <summary>The app's own data folder (on Windows players, where sound banks go).</summary>
    public string DataPath
    {
        get => _dataPath ??= Path.Combine(DefaultRoot, "app");
        set => _dataPath = Path.GetFullPath(value);
    }

    public bool IsPlaying { get; set; } = true;

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public IUrlOpener UrlOpener { get; set; } = new DesktopUrlOpener();

    /// <summary>Set by <see cref="Application.Quit"/>; the frame loop stops at the end of the frame.</summary>
    public bool QuitRequested { get; internal set; }

    public int QuitCount { get; internal set; }
}
