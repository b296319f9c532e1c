/*
 * Runs the debug console in a headless host with scripted key input, and checks its log lines, its
 * frame time and what it draws, first while shown, then after its key hides it and shows it again.
 */
using Client.GameStart;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;

namespace Client.Tests.GameStart;

public sealed class DebugConsoleTests
{
    [Fact]
    public void ShowsRecentLogLinesAndTheFrameTimeAndTogglesWithItsKey()
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Types.Register(typeof(DebugConsole).Assembly);
        var input = new ScriptedInputSource();
        InputState.Of(host.Runtime).Source = input;
        var template = host.Runtime.Builtins.Load<ObjectTemplate>("DebugConsole")!;
        var console = EngineObject.Instantiate(template).GetComponent<DebugConsole>()!;

        // Fifteen messages exceed the 12 lines the console is expected to hold, so older ones must
        // drop out. Each message has a second line, which must not be shown.
        for (int i = 0; i < 15; i++)
            Log.Info($"line {i}\nsecond line");
        host.RunFrames(2);

        Assert.Equal(12, console.Lines.Count);
        Assert.Equal("line 14", console.Lines.Last().Text);
        Assert.DoesNotContain(console.Lines, l => l.Text.Contains("second line"));
        Assert.InRange(console.FrameMilliseconds, 16f, 17.5f);
        Assert.Contains(DebugGui.LastFrameItems, item => item.Text == "line 14");

        input.Press(KeyCode.BackQuote);
        host.RunFrame();
        Assert.False(console.visible);
        Assert.Empty(DebugGui.LastFrameItems);
        // The key is released for one frame so that the next press counts as a new one and toggles
        // the console back.
        input.Release(KeyCode.BackQuote);
        host.RunFrame();
        input.Press(KeyCode.BackQuote);
        host.RunFrame();
        Assert.True(console.visible);
    }
}
