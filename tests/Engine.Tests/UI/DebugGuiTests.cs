/*
 * Checks that debug GUI calls made in a component's overlay pass are recorded in call order and
 * that such calls throw elsewhere. The nested Overlay component issues a label, a box and a button
 * whenever the headless host runs a frame, and the tests read the outcome from
 * DebugGui.LastFrameItems.
 */
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class DebugGuiTests
{
    private sealed class Overlay : Component
    {
        public int Count;

        protected override void OnOverlayGui()
        {
            // Set before the label because the item records the content colour in force when it is
            // drawn.
            DebugGui.ContentColor = Color.Black;
            var style = new GuiStyle { FontSize = 25 };
            DebugGui.Label(new Rect(50, 50, 400, 200), "Dispatch Size : " + Count, style);
            DebugGui.Box(new Rect(0, 0, 10, 10));
            DebugGui.Button(new Rect(0, 20, 10, 10), "Go");
        }
    }

    [Fact]
    public void RecordsLabelsWithTheContentColourAndStyleSizeEachPass()
    {
        using var host = new HeadlessHost();
        var overlay = new GameObject("Grass").AddComponent<Overlay>();
        overlay.Count = 7;
        host.RunFrame();
        var items = DebugGui.LastFrameItems;
        Assert.Equal(3, items.Count);
        var label = items[0];
        Assert.Equal((DebugGuiKind.Label, "Dispatch Size : 7", 25), (label.Kind, label.Text, label.FontSize));
        Assert.Equal(Color.Black, label.Color);
        Assert.Equal(new Rect(50, 50, 400, 200), label.Rect);
        Assert.Equal([DebugGuiKind.Box, DebugGuiKind.Button], items.Skip(1).Select(i => i.Kind));
        // With its object inactive the component gets no overlay pass, and the list must come back
        // empty instead of keeping the previous frame's three items.
        overlay.GameObject.SetActive(false);
        host.RunFrame();
        Assert.Empty(DebugGui.LastFrameItems);
    }

    [Fact]
    public void CallsOutsideTheOverlayPassThrow()
    {
        using var host = new HeadlessHost();
        Assert.Throws<InvalidOperationException>(() => DebugGui.Label(new Rect(0, 0, 1, 1), "x"));
    }
}
