using System.Globalization;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;

namespace Client.GameStart;

/// <summary>
/// The debug overlay of a debug build: the most recent log lines and the frame time, drawn by the debug GUI and
/// shown or hidden with the back-quote key.
/// </summary>
public class DebugConsole : Component
{
    /// <summary>How many recent log lines the overlay keeps.</summary>
    public int maxLines = 12;

    /// <summary>Whether the overlay is shown when it starts.</summary>
    public bool visible = true;

    public KeyCode toggleKey = KeyCode.BackQuote;

    private readonly Queue<(string Text, LogType Type)> _lines = new();
    private readonly GuiStyle _style = new() { FontSize = 14 };
    private float _smoothedFrameMs;

    /// <summary>The lines the overlay shows, oldest first.</summary>
    public IReadOnlyCollection<(string Text, LogType Type)> Lines => _lines;

    /// <summary>The frame time shown, in milliseconds, smoothed over about half a second.</summary>
    public float FrameMilliseconds => _smoothedFrameMs;

    protected override void OnActivated()
    {
        // The debug GUI must be set up before the first overlay pass that draws with it.
        UiSystem.Of(EngineRuntime.Current);
        Log.MessageReceived += OnLog;
    }

    protected override void OnDeactivated() => Log.MessageReceived -= OnLog;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(toggleKey))
            visible = !visible;
        float ms = Time.UnscaledDeltaTime * 1000f;
        _smoothedFrameMs = _smoothedFrameMs <= 0 ? ms : _smoothedFrameMs + (ms - _smoothedFrameMs) * 0.1f;
    }

    protected override void OnOverlayGui()
    {
        if (!visible)
            return;
        const float lineHeight = 18f;
        float width = Math.Min(720f, Screen.Width - 20f);
        float height = (_lines.Count + 1) * lineHeight + 12f;
        DebugGui.BackgroundColor = new Color(0, 0, 0, 0.6f);
        DebugGui.Box(new Rect(10, 10, width, height));
        DebugGui.ContentColor = Color.White;
        DebugGui.Label(new Rect(16, 14, width - 12, lineHeight),
            string.Create(CultureInfo.InvariantCulture, $"{_smoothedFrameMs:0.0} ms  ({(_smoothedFrameMs > 0 ? 1000f / _smoothedFrameMs : 0):0} fps)"), _style);
        float y = 14 + lineHeight;
        foreach (var (text, type) in _lines)
        {
            DebugGui.ContentColor = type switch
            {
                LogType.Error or LogType.Exception or LogType.Assert => new Color(1f, 0.45f, 0.4f),
                LogType.Warning => new Color(1f, 0.85f, 0.35f),
                _ => Color.White,
            };
            DebugGui.Label(new Rect(16, y, width - 12, lineHeight), text, _style);
            y += lineHeight;
        }
        DebugGui.ContentColor = Color.White;
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        // One line each: the first line of a message is enough on a small overlay.
        int newline = message.IndexOf('\n');
        _lines.Enqueue((newline >= 0 ? message[..newline] : message, type));
        while (_lines.Count > Math.Max(1, maxLines))
            _lines.Dequeue();
    }
}
