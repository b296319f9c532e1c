/*
 * Checks that PCTovelSDKManger holds one login handler at a time, replaced by the next SetAction
 * and cleared by null.
 */
using Client.AOTScripts.bridges;

namespace Client.Tests.AOTScripts.bridges;

/// <summary>
/// The handler is static, so these tests must not overlap with others that set it.
/// </summary>
[Collection("PCTovelSDK")]
public sealed class PCTovelSDKMangerTests : IDisposable
{
    public void Dispose() => PCTovelSDKManger.SetAction(null);

    [Fact]
    public void SecondHandlerReplacesTheFirst()
    {
        var calls = new List<string>();
        PCTovelSDKManger.SetAction(t => calls.Add("first " + t));
        PCTovelSDKManger.SetAction(t => calls.Add("second " + t));

        PCTovelSDKManger.LoginCallback("u");

        Assert.Equal(["second u"], calls);
    }

    [Fact]
    public void AnswerWithoutAHandlerIsDropped()
    {
        PCTovelSDKManger.SetAction(null);
        PCTovelSDKManger.LoginCallback("nobody listens");
    }
}
