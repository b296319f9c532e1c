/*
 * Checks the scene callback holder: a constructor must keep the delegates it is given, report null
 * for the rest and throw when the success callback is null. The theory's letter string both picks
 * the constructor and predicts the four property values.
 */
using Quenloft;
using Quenloft.Resource;

namespace Client.Tests.Quenloft.Resource;

public sealed class LoadSceneCallbacksTests
{
    private static readonly LoadSceneSuccessCallback s_success = (_, _, _) => { };
    private static readonly LoadSceneFailureCallback s_failure = (_, _, _, _) => { };
    private static readonly LoadSceneUpdateCallback s_update = (_, _, _) => { };
    private static readonly LoadSceneDependencyAssetCallback s_dependency = (_, _, _, _, _) => { };

    /// <summary>
    /// One entry per constructor. The switch below names all but "sfud", which falls to its default
    /// arm, so a new entry needs an arm of its own.
    /// </summary>
    public static TheoryData<string> Combinations => new() { "s", "sf", "su", "sd", "sfu", "sfd", "sfud" };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void EachConstructorKeepsWhatItIsGiven(string given)
    {
        var holder = given switch
        {
            "s" => new LoadSceneCallbacks(s_success),
            "sf" => new LoadSceneCallbacks(s_success, s_failure),
            "su" => new LoadSceneCallbacks(s_success, s_update),
            "sd" => new LoadSceneCallbacks(s_success, s_dependency),
            "sfu" => new LoadSceneCallbacks(s_success, s_failure, s_update),
            "sfd" => new LoadSceneCallbacks(s_success, s_failure, s_dependency),
            _ => new LoadSceneCallbacks(s_success, s_failure, s_update, s_dependency),
        };
        Assert.Same(s_success, holder.LoadSceneSuccessCallback);
        // For "sd" this expects null, as does the update check, and only the dependency check
        // expects a delegate.
        Assert.Equal(given.Contains('f') ? s_failure : null, holder.LoadSceneFailureCallback);
        Assert.Equal(given.Contains('u') ? s_update : null, holder.LoadSceneUpdateCallback);
        Assert.Equal(given.Contains('d') ? s_dependency : null, holder.LoadSceneDependencyAssetCallback);
    }

    [Fact]
    public void TheSuccessCallbackIsRequired()
    {
        // Passing valid delegates in the other positions shows that they do not make up for a
        // missing success callback.
        var error = Assert.Throws<QuenloftException>(() => new LoadSceneCallbacks(null!, s_failure, s_update, s_dependency));
        Assert.Equal("Load scene success callback is invalid.", error.Message);
        // The one-argument constructor must enforce the same rule; only the exception type is
        // compared.
        Assert.Throws<QuenloftException>(() => new LoadSceneCallbacks((LoadSceneSuccessCallback)null!));
    }
}
