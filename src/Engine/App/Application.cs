using Engine.Core;

namespace Engine.App;

/// <summary>Application facts of the current runtime.</summary>
public static class Application
{
    private static readonly string[] s_webSchemes = ["http", "https"];

    private static ApplicationState State => EngineRuntime.Current.App;

    public static RuntimePlatform Platform => State.Platform;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static string Version => State.Version;

    public static string PersistentDataPath => State.PersistentDataPath;

    public static string StreamingAssetsPath => State.StreamingAssetsPath;

    public static string DataPath => State.DataPath;

    public static bool IsPlaying => State.IsPlaying;

    public static NetworkReachability InternetReachability => State.InternetReachability;

    /// <summary>Asks the runtime to stop. The frame in progress finishes first.</summary>
    public static void Quit()
    {
        State.QuitRequested = true;
        State.QuitCount++;
    }

    /// <summary>Opens a web address (http or https only). Anything else is refused with a log line.</summary>
    public static bool OpenURL(string url) => OpenURL(url, s_webSchemes);

    /// <summary>Opens an address whose scheme is one of <paramref name="allowedSchemes"/>.</summary>
    public static bool OpenURL(string url, IReadOnlyCollection<string> allowedSchemes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !allowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            Log.Error($"Refused to open \"{url}\": only {string.Join(", ", allowedSchemes)} addresses are opened.");
            return false;
        }
        State.UrlOpener.Open(uri);
        return true;
    }
}
