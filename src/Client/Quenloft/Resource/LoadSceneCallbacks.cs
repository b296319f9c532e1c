/*
 * Bundles the delegates through which a scene load answers, so that one object can be passed to
 * the LoadScene overloads. The shorter constructors chain to the four-argument one with null for
 * each delegate they lack, which keeps the single check in one place. The fields are read-only, so
 * one instance can serve several loads, told apart by scene name or userData.
 */
namespace Quenloft.Resource;

/// <summary>The callbacks of one scene load. Only the success callback is required; the dependency callback is never called.</summary>
public sealed class LoadSceneCallbacks
{
    private readonly LoadSceneSuccessCallback m_LoadSceneSuccessCallback;
    private readonly LoadSceneFailureCallback? m_LoadSceneFailureCallback;
    private readonly LoadSceneUpdateCallback? m_LoadSceneUpdateCallback;
    private readonly LoadSceneDependencyAssetCallback? m_LoadSceneDependencyAssetCallback;

    public LoadSceneCallbacks(LoadSceneSuccessCallback loadSceneSuccessCallback)
        : this(loadSceneSuccessCallback, null, null, null)
    {
    }

    /// <summary>
    /// Overloads are chosen by delegate type: a lambda with four parameters is a failure callback,
    /// one with three an update callback, one with five a dependency callback. A bare null matches
    /// all of them and needs a cast or a named argument to compile.
    /// </summary>
    public LoadSceneCallbacks(LoadSceneSuccessCallback loadSceneSuccessCallback, LoadSceneFailureCallback? loadSceneFailureCallback)
        : this(loadSceneSuccessCallback, loadSceneFailureCallback, null, null)
    {
    }

    public LoadSceneCallbacks(LoadSceneSuccessCallback loadSceneSuccessCallback, LoadSceneUpdateCallback? loadSceneUpdateCallback)
        : this(loadSceneSuccessCallback, null, loadSceneUpdateCallback, null)
    {
    }

    public LoadSceneCallbacks(LoadSceneSuccessCallback loadSceneSuccessCallback, LoadSceneDependencyAssetCallback? loadSceneDependencyAssetCallback)
        : this(loadSceneSuccessCallback, null, null, loadSceneDependencyAssetCallback)
    {
    }

    public LoadSceneCallbacks(LoadSceneSuccessCallback loadSceneSuccessCallback, LoadSceneFailureCallback? loadSceneFailureCallback, LoadSceneUpdateCallback? loadSceneUpdateCallback)
        : this(loadSceneSuccessCallback, loadSceneFailureCallback, loadSceneUpdateCallback, null)
    {
    }

    /// <summary>
    /// A null third argument is ambiguous with the update overload; use the two-argument form
    /// instead.
    /// </summary>
    public LoadSceneCallbacks(LoadSceneSuccessCallback loadSceneSuccessCallback, LoadSceneFailureCallback? loadSceneFailureCallback, LoadSceneDependencyAssetCallback? loadSceneDependencyAssetCallback)
        : this(loadSceneSuccessCallback, loadSceneFailureCallback, null, loadSceneDependencyAssetCallback)
    {
    }

    public LoadSceneCallbacks(LoadSceneSuccessCallback loadSceneSuccessCallback, LoadSceneFailureCallback? loadSceneFailureCallback, LoadSceneUpdateCallback? loadSceneUpdateCallback, LoadSceneDependencyAssetCallback? loadSceneDependencyAssetCallback)
    {
        // Throws at construction, so a missing success callback shows up where the object is built
        // and not later, when the scene has loaded.
        m_LoadSceneSuccessCallback = loadSceneSuccessCallback ?? throw new QuenloftException("Load scene success callback is invalid.");
        m_LoadSceneFailureCallback = loadSceneFailureCallback;
        m_LoadSceneUpdateCallback = loadSceneUpdateCallback;
        m_LoadSceneDependencyAssetCallback = loadSceneDependencyAssetCallback;
    }

    public LoadSceneSuccessCallback LoadSceneSuccessCallback => m_LoadSceneSuccessCallback;

    /// <summary>
    /// Null when the caller gave none, so test it before the call.
    /// </summary>
    public LoadSceneFailureCallback? LoadSceneFailureCallback => m_LoadSceneFailureCallback;

    public LoadSceneUpdateCallback? LoadSceneUpdateCallback => m_LoadSceneUpdateCallback;

    public LoadSceneDependencyAssetCallback? LoadSceneDependencyAssetCallback => m_LoadSceneDependencyAssetCallback;
}
