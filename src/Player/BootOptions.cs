using Engine.App;

namespace Player;

/// <summary>
/// What the boot scene needs from the command line: the platform identity the client runs as and the data
/// folders. Unknown options are left for the window options.
/// </summary>
public sealed class BootOptions
{
    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.WindowsPlayer;

    public string PersistentDataPath { get; private set; } = DefaultDataRoot("persistent");

    public string AppDataPath { get; private set; } = DefaultDataRoot("app");

    public string StreamingAssetsPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Run without a window on the stepped clock for this many frames (0: use the window).</summary>
    public int HeadlessFrames { get; private set; }

    /// <summary>PEM files of root certificates to trust for HTTPS (a local dev server's own root).</summary>
    public List<string> TrustRoots { get; } = new();

    /// <summary>Host names answered by 127.0.0.1 (a local dev server standing in for named hosts).</summary>
    public List<string> LoopbackHosts { get; } = new();

    public const string Help = """
          --platform NAME        platform identity: android, ios, windows (default), windows-editor, macos, macos-editor, linux
          --data DIR             writable data folder (default: the user's data folder)
          --app-data DIR         the app's own data folder (sound banks on Windows players)
          --streaming DIR        read-only data folder (default: StreamingAssets beside the player)
          --headless N           run N frames without a window and print the log
          --trust-root PEM       also trust this root certificate for HTTPS (a local dev server's); repeatable
          --map-host NAME        answer the host NAME with 127.0.0.1 (a local dev server); repeatable
        """;

    /// <summary>Takes the boot options out of <paramref name="args"/>; the rest is returned.</summary>
    public static (BootOptions Options, List<string> Remaining) Parse(IReadOnlyList<string> args)
    {
        var options = new BootOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            switch (arg)
            {
                case "--platform":
                    options.Platform = ParsePlatform(Value());
                    break;
                case "--data":
                    options.PersistentDataPath = Path.GetFullPath(Value());
                    break;
                case "--app-data":
                    options.AppDataPath = Path.GetFullPath(Value());
                    break;
                case "--streaming":
                    options.StreamingAssetsPath = Path.GetFullPath(Value());
                    break;
                case "--headless":
                    options.HeadlessFrames = int.TryParse(Value(), out int frames) && frames > 0
                        ? frames
                        : throw new ArgumentException("--headless needs a positive number of frames.");
                    break;
                case "--trust-root":
                    options.TrustRoots.Add(Path.GetFullPath(Value()));
                    break;
                case "--map-host":
                    options.LoopbackHosts.Add(Value());
                    break;
                default:
                    rest.Add(arg);
                    break;
            }
        }
        return (options, rest);
    }

    public static RuntimePlatform ParsePlatform(string name) => name.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        "windows" => RuntimePlatform.WindowsPlayer,
        "windows-editor" => RuntimePlatform.WindowsEditor,
        "macos" => RuntimePlatform.OSXPlayer,
        "macos-editor" => RuntimePlatform.OSXEditor,
        "linux" => RuntimePlatform.LinuxPlayer,
        _ => throw new ArgumentException($"Unknown platform \"{name}\": use android, ios, windows, windows-editor, macos, macos-editor or linux."),
    };

    private static string DefaultDataRoot(string leaf)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Path.GetTempPath(), "client-shell");
        return Path.Combine(root, "ClientShell", leaf);
    }
}
