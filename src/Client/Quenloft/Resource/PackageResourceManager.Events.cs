/*
 * Stores the handlers that callers add to the update and verification events and lets code in the
 * assembly look them up by event name. A subscription has no effect beyond being kept, but it does
 * hold a reference to the subscriber until it is removed.
 */
namespace Quenloft.Resource;

// The framework's update and verification events. Subscriptions are kept (field-like events swap their
// handler lists with compare-exchange), but this manager has no such roads and raises none of them.
internal sealed partial class PackageResourceManager
{
    public event EventHandler<ResourceVerifyStartEventArgs>? ResourceVerifyStart;

    public event EventHandler<ResourceVerifySuccessEventArgs>? ResourceVerifySuccess;

    public event EventHandler<ResourceVerifyFailureEventArgs>? ResourceVerifyFailure;

    public event EventHandler<ResourceApplyStartEventArgs>? ResourceApplyStart;

    public event EventHandler<ResourceApplySuccessEventArgs>? ResourceApplySuccess;

    public event EventHandler<ResourceApplyFailureEventArgs>? ResourceApplyFailure;

    public event EventHandler<ResourceUpdateStartEventArgs>? ResourceUpdateStart;

    public event EventHandler<ResourceUpdateChangedEventArgs>? ResourceUpdateChanged;

    public event EventHandler<ResourceUpdateSuccessEventArgs>? ResourceUpdateSuccess;

    public event EventHandler<ResourceUpdateFailureEventArgs>? ResourceUpdateFailure;

    public event EventHandler<ResourceUpdateAllCompleteEventArgs>? ResourceUpdateAllComplete;

    /// <summary>The handlers subscribed to the event of that name, in subscription order.</summary>
    internal Delegate[] GetEventHandlers(string eventName)
    {
        // Inside the class an event name reads its delegate, which is null while nobody is
        // subscribed. Names must match exactly, including case, and a new event needs its own arm
        // here or its name ends in the ArgumentException.
        Delegate? handlers = eventName switch
        {
            nameof(ResourceVerifyStart) => ResourceVerifyStart,
            nameof(ResourceVerifySuccess) => ResourceVerifySuccess,
            nameof(ResourceVerifyFailure) => ResourceVerifyFailure,
            nameof(ResourceApplyStart) => ResourceApplyStart,
            nameof(ResourceApplySuccess) => ResourceApplySuccess,
            nameof(ResourceApplyFailure) => ResourceApplyFailure,
            nameof(ResourceUpdateStart) => ResourceUpdateStart,
            nameof(ResourceUpdateChanged) => ResourceUpdateChanged,
            nameof(ResourceUpdateSuccess) => ResourceUpdateSuccess,
            nameof(ResourceUpdateFailure) => ResourceUpdateFailure,
            nameof(ResourceUpdateAllComplete) => ResourceUpdateAllComplete,
            _ => throw new ArgumentException($"No event named '{eventName}'.", nameof(eventName)),
        };
        // Turns null into an empty array, so callers need no null test. A handler added twice is
        // listed twice, and later subscriptions do not alter an array already returned.
        return handlers?.GetInvocationList() ?? [];
    }
}
