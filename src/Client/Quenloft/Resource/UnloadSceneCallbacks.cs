/*
 * Carries the handlers of one unload from ToUnloadScene to OnSceneUnloaded, which calls exactly
 * one of the two outcomes when the operation completes.
 */
namespace Quenloft.Resource;

/// <summary>The callbacks of one scene unload. Only the success callback is required.</summary>
public sealed class UnloadSceneCallbacks
{
    private readonly UnloadSceneSuccessCallback m_UnloadSceneSuccessCallback;
    private readonly UnloadSceneFailureCallback? m_UnloadSceneFailureCallback;

    /// <summary>
    /// Without a failure handler, a failed unload is not reported to the caller.
    /// </summary>
    public UnloadSceneCallbacks(UnloadSceneSuccessCallback unloadSceneSuccessCallback)
        : this(unloadSceneSuccessCallback, null)
    {
    }

    public UnloadSceneCallbacks(UnloadSceneSuccessCallback unloadSceneSuccessCallback, UnloadSceneFailureCallback? unloadSceneFailureCallback)
    {
        // Rejecting null here lets OnSceneUnloaded call the success handler without a null test.
        m_UnloadSceneSuccessCallback = unloadSceneSuccessCallback ?? throw new QuenloftException("Unload scene success callback is invalid.");
        m_UnloadSceneFailureCallback = unloadSceneFailureCallback;
    }

    public UnloadSceneSuccessCallback UnloadSceneSuccessCallback => m_UnloadSceneSuccessCallback;

    public UnloadSceneFailureCallback? UnloadSceneFailureCallback => m_UnloadSceneFailureCallback;
}
