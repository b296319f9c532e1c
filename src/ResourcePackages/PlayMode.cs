/*
 * Decides where a package finds its files.
 */
namespace ResourcePackages;

public enum PlayMode
{
    /// <summary>Not initialised.</summary>
    None = 0,
    /// <summary>
    /// Requires the built-in manifest; never downloads.
    /// </summary>
    Offline = 1,
    /// <summary>
    /// Cache first, then built-in; needs remote services.
    /// </summary>
    Host = 2,
}
