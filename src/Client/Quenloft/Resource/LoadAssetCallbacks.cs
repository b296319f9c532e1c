/*
 * Bundles the delegates through which an asynchronous asset load answers, so that one object can
 * travel through the LoadAsset overloads. The shorter constructors pass null for what they lack to
 * the four-argument one, which does the only check. The object cannot change after construction,
 * so several loads may share it and tell their answers apart by asset name or userData.
 */
namespace Quenloft.Resource;

/// <summary>The callbacks of one asset load. Only the success callback is required; the dependency callback is never called.</summary>
public sealed class LoadAssetCallbacks
{
    private readonly LoadAssetSuccessCallback m_LoadAssetSuccessCallback;
    private readonly LoadAssetFailureCallback? m_LoadAssetFailureCallback;
    private readonly LoadAssetUpdateCallback? m_LoadAssetUpdateCallback;
    private readonly LoadAssetDependencyAssetCallback? m_LoadAssetDependencyAssetCallback;

    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback)
        : this(loadAssetSuccessCallback, null, null, null)
    {
    }

    /// <summary>
    /// The two-argument forms differ only in delegate type. A lambda is matched by its parameter
    /// count: four for failure, three for update, five for dependency. A bare null fits all three
    /// and does not compile without a cast or a named argument.
    /// </summary>
    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback)
        : this(loadAssetSuccessCallback, loadAssetFailureCallback, null, null)
    {
    }

    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetUpdateCallback? loadAssetUpdateCallback)
        : this(loadAssetSuccessCallback, null, loadAssetUpdateCallback, null)
    {
    }

    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetDependencyAssetCallback? loadAssetDependencyAssetCallback)
        : this(loadAssetSuccessCallback, null, null, loadAssetDependencyAssetCallback)
    {
    }

    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback, LoadAssetUpdateCallback? loadAssetUpdateCallback)
        : this(loadAssetSuccessCallback, loadAssetFailureCallback, loadAssetUpdateCallback, null)
    {
    }

    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback, LoadAssetDependencyAssetCallback? loadAssetDependencyAssetCallback)
        : this(loadAssetSuccessCallback, loadAssetFailureCallback, null, loadAssetDependencyAssetCallback)
    {
    }

    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback, LoadAssetUpdateCallback? loadAssetUpdateCallback, LoadAssetDependencyAssetCallback? loadAssetDependencyAssetCallback)
    {
        // Checked here because the load calls this delegate without a null test, unlike the
        // failure and update ones.
        m_LoadAssetSuccessCallback = loadAssetSuccessCallback ?? throw new QuenloftException("Load asset success callback is invalid.");
        m_LoadAssetFailureCallback = loadAssetFailureCallback;
        m_LoadAssetUpdateCallback = loadAssetUpdateCallback;
        m_LoadAssetDependencyAssetCallback = loadAssetDependencyAssetCallback;
    }

    public LoadAssetSuccessCallback LoadAssetSuccessCallback => m_LoadAssetSuccessCallback;

    /// <summary>
    /// When null, a failed package load ends without telling the caller.
    /// </summary>
    public LoadAssetFailureCallback? LoadAssetFailureCallback => m_LoadAssetFailureCallback;

    /// <summary>
    /// Called once with 0 when a package load starts; an asset found in the pool skips it.
    /// </summary>
    public LoadAssetUpdateCallback? LoadAssetUpdateCallback => m_LoadAssetUpdateCallback;

    public LoadAssetDependencyAssetCallback? LoadAssetDependencyAssetCallback => m_LoadAssetDependencyAssetCallback;
}
