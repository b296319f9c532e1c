using Engine.App;
using Engine.Core;
using Engine.Graphics;
using Engine.Input;
using Engine.Loop;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// The immediate-mode GUI of one runtime: calls made in the debug-GUI pass are recorded as items and drawn on top
/// of everything at the end of the pass. The items of the last pass stay readable until the next one.
/// </summary>
internal sealed class DebugGuiState
{
    private static readonly Color s_boxColor = new(0f, 0f, 0f, 0.5f);
    private static readonly Color s_buttonColor = new(0.25f, 0.25f, 0.25f, 0.85f);

    private readonly EngineRuntime _runtime;
    private readonly InputState _input;
    private readonly List<DebugGuiItem> _items = new();
    private readonly List<DebugGuiItem> _lastFrame = new();
    private readonly List<TextLayout> _layouts = new();

    public DebugGuiState(EngineRuntime runtime, InputState input)
    {
        _runtime = runtime;
        _input = input;
    }

    public bool InPass { get; private set; }

    public Color ContentColor { get; set; } = Color.White;

    public Color BackgroundColor { get; set; } = Color.White;

    public IReadOnlyList<DebugGuiItem> LastFrame => _lastFrame;

    /// <summary>The first debug-GUI call of a runtime makes this state during the pass: it joins the pass then.</summary>
    public void JoinPassInProgress()
    {
        if (InPass || _runtime.Loop.Phase != FramePhase.Render)
            return;
        Begin();
        // The loop took its GUI host before this state existed: close the pass when the frame ends.
        _runtime.Loop.FrameEnded += EndLatePass;
    }

    private void EndLatePass()
    {
        _runtime.Loop.FrameEnded -= EndLatePass;
        if (InPass)
            End(null);
    }

    public void Begin()
    {
        InPass = true;
        _items.Clear();
        ContentColor = Color.White;
        BackgroundColor = Color.White;
    }

    public void End(IUiDrawer? drawer)
    {
        InPass = false;
        _lastFrame.Clear();
        _lastFrame.AddRange(_items);
        if (drawer is null || _items.Count == 0)
            return;
        var font = Font.Default;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Kind != DebugGuiKind.Label)
                drawer.DrawTexture(DefaultTextures.White, item.Rect, new Rect(0, 0, 1, 1), item.Kind == DebugGuiKind.Box ? s_boxColor * BackgroundColor : s_buttonColor * BackgroundColor);
            if (font is null || item.Text.Length == 0)
                continue;
            while (_layouts.Count <= i)
                _layouts.Add(new TextLayout());
            var layout = _layouts[i];
            layout.Update(font, item.Text, item.FontSize, item.Rect.Width, item.Rect.Height, item.Alignment, item.Wrap, true, 1f);
            foreach (var quad in layout.Quads)
            {
                var color = quad.HasMarkupColor ? quad.MarkupColor : item.Color;
                if (color.A <= 0f)
                    continue;
                var page = quad.Page;
                var uv = new Rect(quad.Source.X / page.Width, quad.Source.Y / page.Height, quad.Source.Width / page.Width, quad.Source.Height / page.Height);
                drawer.DrawTexture(page, new Rect(MathF.Round(item.Rect.X) + quad.X, MathF.Round(item.Rect.Y) + quad.Y, quad.Source.Width, quad.Source.Height), uv, color);
            }
        }
        drawer.Flush();
    }

    public void Add(DebugGuiKind kind, Rect rect, string text, GuiStyle? style, TextAnchor defaultAlignment)
    {
        if (!InPass)
            throw new InvalidOperationException("DebugGui calls are only valid inside OnOverlayGui.");
        var color = (style?.TextColor ?? Color.White) * ContentColor;
        _items.Add(new DebugGuiItem(kind, rect, text ?? "", color, style?.FontSize ?? 14, style?.Alignment ?? defaultAlignment, style?.WordWrap ?? kind != DebugGuiKind.Label));
    }

    /// <summary>True in the frame the left button is released over the rectangle after being pressed over it.</summary>
    public bool Clicked(Rect rect)
    {
        var p = _input.MousePosition;
        var topLeft = new System.Numerics.Vector2(p.X, _runtime.Screen.Height - p.Y);
        return _input.GetMouseButtonUp(0) && rect.Contains(topLeft);
    }
}
