using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Immediate-mode debug GUI, for use inside <c>OnOverlayGui</c>. Rectangles are in window pixels from the
/// top-left corner. The content colour multiplies every text drawn after it is set and resets each pass.
/// </summary>
public static class DebugGui
{
    private static DebugGuiState State
    {
        get
        {
            var state = UiSystem.Of(EngineRuntime.Current).DebugGui;
            state.JoinPassInProgress();
            return state;
        }
    }

    public static Color ContentColor
    {
        get => State.ContentColor;
        set => State.ContentColor = value;
    }

    /// <summary>Multiplies the fill of boxes and buttons.</summary>
    public static Color BackgroundColor
    {
        get => State.BackgroundColor;
        set => State.BackgroundColor = value;
    }

    /// <summary>What the last finished debug-GUI pass drew.</summary>
    public static IReadOnlyList<DebugGuiItem> LastFrameItems => State.LastFrame;

    public static void Label(Rect rect, string text, GuiStyle? style = null) =>
        State.Add(DebugGuiKind.Label, rect, text, style, TextAnchor.UpperLeft);

    public static void Box(Rect rect, string text = "", GuiStyle? style = null) =>
        State.Add(DebugGuiKind.Box, rect, text, style, TextAnchor.UpperCenter);

    /// <summary>Draws a button; true in the frame it is clicked.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        State.Add(DebugGuiKind.Button, rect, text, style, TextAnchor.MiddleCenter);
        return State.Clicked(rect);
    }
}
