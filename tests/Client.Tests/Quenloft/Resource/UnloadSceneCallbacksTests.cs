/*
 * Checks that UnloadSceneCallbacks hands back the very delegates it was given, reports null for an
 * omitted failure callback, and rejects a null success callback with a QuenloftException even when
 * a failure callback is supplied.
 */
using Quenloft;
using Quenloft.Resource;

namespace Client.Tests.Quenloft.Resource;

public sealed class UnloadSceneCallbacksTests
{
    [Fact]
    public void TheHolderKeepsItsCallbacksAndNeedsTheSuccessOne()
    {
        UnloadSceneSuccessCallback success = (_, _) => { };
        UnloadSceneFailureCallback failure = (_, _) => { };
        Assert.Same(success, new UnloadSceneCallbacks(success).UnloadSceneSuccessCallback);
        Assert.Null(new UnloadSceneCallbacks(success).UnloadSceneFailureCallback);
        Assert.Same(failure, new UnloadSceneCallbacks(success, failure).UnloadSceneFailureCallback);
        var error = Assert.Throws<QuenloftException>(() => new UnloadSceneCallbacks(null!, failure));
        Assert.Equal("Unload scene success callback is invalid.", error.Message);
    }
}
