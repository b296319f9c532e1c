/*
 * Checks keyframed UI states: interpolation over time, holding the end pose, and restarting in the
 * default state on reactivation. The template defines an opening and a closing state, and the
 * tests read the animated alpha, scale and position back from the dialog as frames advance.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class AnimatorTests
{
    /// <summary>
    /// The two states have different lengths and animate different channels besides Alpha, so a
    /// mix-up of states or tracks shows in the values.
    /// </summary>
    private const string Template = """
        {
          "name": "Dialog",
          "components": [
            { "type": "Engine.UI.FadeGroup" },
            { "type": "Engine.UI.Animator", "fields": {
                "_defaultState": "Open",
                "_states": [
                  { "Name": "Open", "Length": 0.2,
                    "Alpha": [ { "Time": 0, "Value": 0 }, { "Time": 0.2, "Value": 1 } ],
                    "Scale": [ { "Time": 0, "Value": [0.5, 0.5, 1] }, { "Time": 0.2, "Value": [1, 1, 1] } ] },
                  { "Name": "PopTipWindow_Close", "Length": 0.4,
                    "Alpha": [ { "Time": 0, "Value": 1 }, { "Time": 0.4, "Value": 0 } ],
                    "Position": [ { "Time": 0, "Value": [0, 0, 0] }, { "Time": 0.4, "Value": [0, -40, 0] } ] }
                ] } }
          ]
        }
        """;

    [Fact]
    public void PlaysNamedStatesAndStartsOverInTheDefaultStateWhenSwitchedOnAgain()
    {
        // A 50 ms step makes four frames last 0.2 s, exactly the length of Open.
        using var host = new HeadlessHost(TimeSpan.FromMilliseconds(50));
        var dialog = EngineObject.Instantiate(ObjectTemplate.Parse("Dialog", Template));
        var animator = dialog.GetComponent<Animator>()!;
        var group = dialog.GetComponent<FadeGroup>()!;
        Assert.Equal("Open", animator.CurrentState);
        // The first keys are already applied by Instantiate, before any frame has run, so the
        // dialog does not appear at full size first.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), dialog.Transform.LocalScale);

        host.RunFrames(4);
        Assert.Equal(1f, group.Alpha, 4);
        Assert.Equal(Vector3.One, dialog.Transform.LocalScale);

        animator.Play("PopTipWindow_Close");
        Assert.Equal(1f, group.Alpha);
        host.RunFrames(4);
        // Four frames are 0.2 s of the 0.4 s state, so the values are halfway: alpha 0.5 and y of
        // -20.
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(new Vector3(0, -20, 0), dialog.Transform.LocalPosition);
        // Ten more frames bring the time to 0.7 s, well past the end; the last key holds and the
        // state neither loops nor returns to Open.
        host.RunFrames(10);
        Assert.Equal(0f, group.Alpha, 4);
        Assert.Equal("PopTipWindow_Close", animator.CurrentState);

        // Switching off and on discards the finished closing state, and the values are back at
        // Open's first keys without a frame.
        dialog.SetActive(false);
        dialog.SetActive(true);
        Assert.Equal("Open", animator.CurrentState);
        Assert.Equal(0f, animator.StateTime);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void AnUnknownStateIsLoggedAndChangesNothing()
    {
        using var host = new HeadlessHost();
        var dialog = EngineObject.Instantiate(ObjectTemplate.Parse("Dialog", Template));
        var animator = dialog.GetComponent<Animator>()!;
        // Attached after instantiation, so it records messages from here on.
        using var log = new LogRecorder(host.Runtime.Log);
        animator.Play("Nope");
        Assert.Equal("Open", animator.CurrentState);
        Assert.Contains(log.Messages, w => w.Message.Contains("no state \"Nope\""));
    }
}
