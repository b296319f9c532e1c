using Engine.App;

namespace AOTSDKManager;

/// <summary>Calls into the platform for the start-up flow and the hot-loaded game.</summary>
public static class SDKManager
{
    /// <summary>The scheme of the store app's own links, accepted only for a store page.</summary>
    public const string StoreScheme = "itms-apps";

    private static readonly string[] s_storePageSchemes = ["https", StoreScheme];

    /// <summary>Opens a web address (http or https) in the browser; anything else is refused with a log line.</summary>
    public static void OpenURL(string url) => Application.OpenURL(url);

    /// <summary>
    /// Opens <paramref name="url"/>; a store page may be an https address or a store-app link, and nothing else,
    /// so an address from a server answer can never start another kind of handler.
    /// </summary>
    public static void OpenURL(string url, bool isStorePage)
    {
        if (isStorePage)
            Application.OpenURL(url, s_storePageSchemes);
        else
            OpenURL(url);
    }
}
