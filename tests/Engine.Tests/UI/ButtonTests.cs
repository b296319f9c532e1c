/*
 * Checks the path from scripted pointer input through button hit testing to click handlers. Build
 * creates a host with its own input source and a screen whose button calls a ClickCounter on the
 * root; Click then feeds a press and a release in successive frames. Calls stored in the template
 * add 1 and 10, so one full click raises the total by 11. Listeners added at run time are tracked
 * separately through captured locals.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>
    /// Anchors and pivot at the lower corner place the button over x 100 to 300 and y 100 to 180 in
    /// canvas units. The empty reference is the template's root, not the button. The second call
    /// names no component, and its text argument "10" has to become the int that CountBy takes.
    /// </summary>
    private const string Template = """
        {
          "name": "Screen",
          "components": [ { "type": "Engine.UI.Canvas", "fields": { "_referenceResolution": [1280, 720] } },
                          { "type": "Engine.UI.RectTransform" },
                          { "type": "Engine.Tests.UI.ClickCounter" } ],
          "children": [ {
            "name": "Ok",
            "components": [
              { "type": "Engine.UI.RectTransform", "fields": { "_anchorMin": [0, 0], "_anchorMax": [0, 0], "_pivot": [0, 0],
                                                                "_anchoredPosition": [100, 100], "_sizeDelta": [200, 80] } },
              { "type": "Engine.UI.Image" },
              { "type": "Engine.UI.Button", "fields": { "_onClick": { "_persistentCalls": [
                  { "Target": { "$ref": "" }, "Component": "ClickCounter", "Method": "Count" },
                  { "Target": { "$ref": "" }, "Method": "CountBy", "Argument": "10" } ] } } }
            ]
          } ]
        }
        """;

    /// <summary>
    /// Returns the host undisposed, so the caller must take ownership of it with a using.
    /// </summary>
    private static (HeadlessHost, ScriptedInputSource, Button, ClickCounter) Build()
    {
        var host = new HeadlessHost();
        // Has to precede Instantiate, or the template's ClickCounter type would not resolve.
        host.Runtime.Types.Register(typeof(ButtonTests).Assembly);
        var script = new ScriptedInputSource();
        // Replaces this host's input source, so the pointer and mouse state come from the script.
        InputState.Of(host.Runtime).Source = script;
        var root = EngineObject.Instantiate(ObjectTemplate.Parse("Screen", Template));
        return (host, script, root.Transform.Find("Ok")!.GameObject.GetComponent<Button>()!, root.GetComponent<ClickCounter>()!);
    }

    /// <summary>
    /// A frame runs between press and release so that the input is seen as two separate states;
    /// setting both before a single frame would hide the press.
    /// </summary>
    private static void Click(HeadlessHost host, ScriptedInputSource script, Vector2 down, Vector2 up)
    {
        script.MovePointer(down);
        script.PressMouse(0);
        host.RunFrame();
        script.MovePointer(up);
        script.ReleaseMouse(0);
        host.RunFrame();
    }

    [Fact]
    public void AClickRunsTheTemplateCallsThenTheRunTimeListeners()
    {
        var (host, script, button, counter) = Build();
        using var _ = host;
        var order = new List<string>();
        // Count invokes this callback, so it marks the moment the template's call runs relative to
        // the run-time listener.
        counter.Clicked = () => order.Add("template");
        button.OnClick.AddListener(() => order.Add("runtime"));
        host.RunFrame();
        Click(host, script, new Vector2(150, 120), new Vector2(160, 130));
        Assert.Equal(11, counter.Total);
        Assert.Equal(["template", "runtime"], order);
    }

    [Fact]
    public void RemovingAllListenersKeepsTheTemplateCalls()
    {
        var (host, script, button, counter) = Build();
        using var _ = host;
        int runtime = 0;
        // Held in a variable because removal needs an equal delegate; writing the same lambda
        // again would create a different one.
        Action listener = () => runtime++;
        button.OnClick.AddListener(listener);
        button.OnClick.AddListener(() => runtime += 100);
        button.OnClick.RemoveListener(listener);
        host.RunFrame();
        Click(host, script, new Vector2(150, 120), new Vector2(150, 120));
        // The removed listener would have made this 101.
        Assert.Equal(100, runtime);
        button.OnClick.RemoveAllListeners();
        Click(host, script, new Vector2(150, 120), new Vector2(150, 120));
        Assert.Equal(100, runtime);
        // Two clicks at 11 each: the template's calls ran again after the run-time listeners were
        // cleared.
        Assert.Equal(22, counter.Total);
        Assert.Equal(2, button.OnClick.PersistentCallCount);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        var (host, script, button, counter) = Build();
        using var _ = host;
        using var log = new LogRecorder(host.Runtime.Log);
        bool after = false;
        button.OnClick.AddListener(() => throw new InvalidOperationException("handler broke"));
        button.OnClick.AddListener(() => after = true);
        host.RunFrame();
        Click(host, script, new Vector2(150, 120), new Vector2(150, 120));
        // Registered after the throwing listener, so its running shows that the exception did not
        // end the round of calls.
        Assert.True(after);
        Assert.Contains(log.Exceptions, m => m.Contains("handler broke"));
        Assert.Equal(11, counter.Total);
    }

    /// <summary>
    /// The first row presses on the button and releases outside it; the second does the reverse.
    /// </summary>
    [Theory]
    [InlineData(150, 120, 400, 400)]
    [InlineData(400, 400, 150, 120)]
    public void PressAndReleaseMustBothBeOverTheButton(float downX, float downY, float upX, float upY)
    {
        var (host, script, _, counter) = Build();
        using var _ = host;
        host.RunFrame();
        Click(host, script, new Vector2(downX, downY), new Vector2(upX, upY));
        Assert.Equal(0, counter.Total);
    }

    [Fact]
    public void AHiddenOrNonInteractableButtonCannotBePressed()
    {
        var (host, script, button, counter) = Build();
        using var _ = host;
        host.RunFrame();
        // Three obstacles are tried in turn, and the previous one is lifted before the next, so
        // each blocks the click by itself.
        button.Interactable = false;
        Click(host, script, new Vector2(150, 120), new Vector2(150, 120));
        button.Interactable = true;
        // Set on the button's parent, which shows that a group also governs the buttons beneath
        // it.
        button.GameObject.Transform.Parent!.GameObject.AddComponent<FadeGroup>().Interactable = false;
        Click(host, script, new Vector2(150, 120), new Vector2(150, 120));
        EngineObject.Destroy(button.GameObject.Transform.Parent!.GameObject.GetComponent<FadeGroup>());
        // Lets the destruction take effect before the next obstacle is tried.
        host.RunFrame();
        button.GameObject.SetActive(false);
        Click(host, script, new Vector2(150, 120), new Vector2(150, 120));
        Assert.Equal(0, counter.Total);
        button.GameObject.SetActive(true);
        Click(host, script, new Vector2(150, 120), new Vector2(150, 120));
        // The control case: with all obstacles gone the same click works, so the zero above was
        // not caused by a missed position.
        Assert.Equal(11, counter.Total);
    }
}

/// <summary>
/// Receives the template's calls by method name, so renaming the class, Count or CountBy also
/// requires changing the template text.
/// </summary>
public sealed class ClickCounter : Component
{
    public Action? Clicked;

    public int Total { get; private set; }

    public void Count()
    {
        // Raised before the callback, so a handler reading Total sees the current click included.
        Total++;
        Clicked?.Invoke();
    }

    public void CountBy(int amount) => Total += amount;
}
