/*
 * Checks that each constructor of the asset callback holder stores the delegates it receives,
 * leaves the others null and insists on a success callback. A string of letters drives the theory:
 * it selects the constructor and also determines which properties must be set.
 */
using Quenloft;
using Quenloft.Resource;

namespace Client.Tests.Quenloft.Resource;

public sealed class LoadAssetCallbacksTests
{
    private static readonly LoadAssetSuccessCallback s_success = (_, _, _, _) => { };
    private static readonly LoadAssetFailureCallback s_failure = (_, _, _, _) => { };
    private static readonly LoadAssetUpdateCallback s_update = (_, _, _) => { };
    private static readonly LoadAssetDependencyAssetCallback s_dependency = (_, _, _, _, _) => { };

    /// <summary>
    /// The letters stand for success, failure, update and dependency. Success is in every entry
    /// because no constructor works without it.
    /// </summary>
    public static TheoryData<string> Combinations => new() { "s", "sf", "su", "sd", "sfu", "sfd", "sfud" };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void EachConstructorKeepsWhatItIsGiven(string given)
    {
        var holder = given switch
        {
            "s" => new LoadAssetCallbacks(s_success),
            "sf" => new LoadAssetCallbacks(s_success, s_failure),
            "su" => new LoadAssetCallbacks(s_success, s_update),
            "sd" => new LoadAssetCallbacks(s_success, s_dependency),
            "sfu" => new LoadAssetCallbacks(s_success, s_failure, s_update),
            "sfd" => new LoadAssetCallbacks(s_success, s_failure, s_dependency),
            _ => new LoadAssetCallbacks(s_success, s_failure, s_update, s_dependency),
        };
        Assert.Same(s_success, holder.LoadAssetSuccessCallback);
        // For "su" there is no 'f', so failure must be null, while update must be the delegate
        // passed in.
        Assert.Equal(given.Contains('f') ? s_failure : null, holder.LoadAssetFailureCallback);
        Assert.Equal(given.Contains('u') ? s_update : null, holder.LoadAssetUpdateCallback);
        Assert.Equal(given.Contains('d') ? s_dependency : null, holder.LoadAssetDependencyAssetCallback);
    }

    [Fact]
    public void TheSuccessCallbackIsRequired()
    {
        // The other three callbacks are valid here, so the exception can only come from the
        // missing success callback.
        var error = Assert.Throws<QuenloftException>(() => new LoadAssetCallbacks(null!, s_failure, s_update, s_dependency));
        Assert.Equal("Load asset success callback is invalid.", error.Message);
        // Repeats the check on the shortest constructor, this time by exception type alone.
        Assert.Throws<QuenloftException>(() => new LoadAssetCallbacks((LoadAssetSuccessCallback)null!));
    }
}
