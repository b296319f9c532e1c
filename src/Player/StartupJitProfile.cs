using System.Runtime;

namespace Player;

/// <summary>
/// The runtime's start-up profile (multi-core JIT): each start records the methods it had to compile at run time,
/// and the next start compiles them again on another core from the first moment, while the window opens, so the
/// main thread finds them ready. Ahead-of-time compilation leaves only these: the framework's generic code made
/// for the game's own types (lists, dictionaries, async state machines), which cannot be compiled into the
/// player's images.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts the profile in <paramref name="folder"/> (made when missing); a folder that cannot be used is skipped.</summary>
    public static void Start(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        // A start without the profile is only slower.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
