/*
 * Ties the canvases to the frame loop by registering as poller, renderer and overlay GUI host.
 * Poll turns mouse state into down, drag and up calls on one captured Selectable, while Render
 * walks each root canvas's tree and hands screen rectangles to the drawer. Both start from
 * SortedRoots and visit children in the same order, so what is drawn last is what the pointer
 * hits. Pointer positions count y from the bottom and are divided by the canvas scale; drawn
 * rectangles are multiplied by it and flipped to a top-left origin.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The UI of one runtime: draws the active canvases after the cameras (when there is a window), routes the
/// pointer to buttons and sliders at the start of each frame, and frames the debug-GUI pass.
/// </summary>
public sealed class UiSystem : IFrameRenderer, IFramePoller, IOverlayGuiHost
{
    private readonly EngineRuntime _runtime;
    private readonly InputState _input;
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Root canvases only, in drawing order; valid while _orderDirty is false.
    /// </summary>
    private readonly List<Canvas> _sorted = new();
    /// <summary>
    /// The control that took the last press. It keeps receiving drags outside its rectangle, until
    /// the button goes up or its canvas is removed.
    /// </summary>
    private Selectable? _pressed;
    private bool _orderDirty;

    private UiSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        // Input first: its poller must run before ours in each frame.
        _input = InputState.Of(runtime);
        runtime.Loop.AddPoller(this);
        runtime.Loop.AddRenderer(this);
        DebugGui = new DebugGuiState(runtime, _input);
        runtime.Loop.OverlayGuiHost = this;
    }

    public static UiSystem Of(EngineRuntime runtime) => runtime.GetService(static r => new UiSystem(r));

    public int Order => RenderOrder.Canvases;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal DebugGuiState DebugGui { get; }

    /// <summary>Set by a desktop host; null with no window, when layout and state still work but nothing is drawn.</summary>
    internal IUiDrawer? Drawer { get; set; }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _orderDirty = true;
        // Forgets a press held under the removed canvas, so its control gets no further drag or
        // release.
        if (_pressed is not null && _pressed.GameObject.GetComponentInParent<Canvas>() == canvas)
            _pressed = null;
    }

    void IFrameRenderer.Render(FrameLoop loop)
    {
        var drawer = Drawer;
        if (drawer is null)
            return;
        foreach (var canvas in SortedRoots())
        {
            float scale = canvas.ScaleFactor;
            DrawTree(drawer, canvas.GameObject, scale, 1f);
        }
        drawer.Flush();
    }

    void IFramePoller.Poll(FrameLoop loop)
    {
        var pointer = _input.MousePosition;
        if (_input.GetMouseButtonDown(0))
        {
            // A press over nothing stores null, so the drag and release that follow reach no
            // control.
            _pressed = HitSelectable(pointer, out var canvasPoint);
            _pressed?.PointerDown(canvasPoint);
        }
        else if (_pressed is not null && _input.GetMouseButton(0))
        {
            // A control switched off in mid-press gets no drags but stays captured, and its
            // release arrives as PointerUp(false).
            if (_pressed.IsActiveAndEnabled)
                _pressed.PointerDrag(ToCanvas(_pressed.GameObject, pointer));
        }
        // Tested apart from the press branch, so a press and release within one frame deliver both
        // calls.
        if (_input.GetMouseButtonUp(0) && _pressed is not null)
        {
            var pressed = _pressed;
            // Cleared before the callback, so code that PointerUp runs already finds no press
            // held.
            _pressed = null;
            // Counts as inside only when the release hits the same control again, topmost and
            // interactable.
            bool inside = pressed.IsActiveAndEnabled && HitSelectable(pointer, out _) == pressed;
            pressed.PointerUp(inside);
        }
    }

    void IOverlayGuiHost.Begin() => DebugGui.Begin();

    void IOverlayGuiHost.End() => DebugGui.End(Drawer);

    /// <summary>The topmost interactable button or slider under a pointer position (pixels, y from the bottom).</summary>
    public Selectable? HitSelectable(Vector2 pointerBottomUp, out Vector2 canvasPoint)
    {
        Graphic? top = null;
        canvasPoint = default;
        // Runs through all roots without stopping: a hit in a later canvas overwrites an earlier
        // one, so sorting order 5 beats 0.
        foreach (var canvas in SortedRoots())
        {
            // Each canvas has its own scale: pointer (400, 300) at scale 2 is canvas point (200,
            // 150).
            var point = pointerBottomUp / canvas.ScaleFactor;
            var hit = HitTree(canvas.GameObject, point);
            if (hit is not null)
            {
                top = hit;
                canvasPoint = point;
            }
        }
        if (top is null)
            return null;
        // Climbs from the hit graphic, so a label inside a button finds the button. The first
        // enabled Selectable ends the search even when not interactable; it then yields null
        // rather than passing the press to an ancestor.
        for (var t = top.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable selectable && selectable.IsActiveAndEnabled)
                    return selectable.IsInteractable() ? selectable : null;
            }
        }
        return null;
    }

    private static Vector2 ToCanvas(GameObject target, Vector2 pointerBottomUp) =>
        pointerBottomUp / (target.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f);

    private List<Canvas> SortedRoots()
    {
        if (_orderDirty)
        {
            _sorted.Clear();
            foreach (var canvas in _canvases)
            {
                // A canvas nested under another is left out, because its root's tree walk already
                // reaches it.
                var parent = canvas.Transform.Parent;
                if (parent is null || parent.GameObject.GetComponentInParent<Canvas>() is null)
                    _sorted.Add(canvas);
            }
            // Stable by sorting order.
            for (int i = 1; i < _sorted.Count; i++)
            {
                // Insertion sort; the strict comparison keeps equal orders as registered. Orders
                // 2, 1a, 1b become 1a, 1b, 2.
                var item = _sorted[i];
                int j = i - 1;
                while (j >= 0 && _sorted[j].SortingOrder > item.SortingOrder)
                {
                    _sorted[j + 1] = _sorted[j];
                    j--;
                }
                _sorted[j + 1] = item;
            }
            _orderDirty = false;
        }
        return _sorted;
    }

    private void DrawTree(IUiDrawer drawer, GameObject target, float scale, float alpha)
    {
        if (!target.ActiveInHierarchy)
            return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Groups are multiplied in before any graphic is drawn, so component order does not
            // matter. Nested groups of 0.5 and 0.5 give 0.25, and siblings are unaffected because
            // alpha is passed by value.
            if (components[i] is FadeGroup { Enabled: true } group)
                alpha *= group.Alpha;
        }
        if (alpha <= 0f)
            return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                var rect = ScreenRectOf(target, scale);
                graphic.Draw(drawer, rect, scale, alpha);
            }
        }
        var children = target.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            DrawTree(drawer, children[i].GameObject, scale, alpha);
    }

    private Rect ScreenRectOf(GameObject target, float scale)
    {
        var layout = UiLayout.Resolve(target, out var mapping);
        var min = mapping.Apply(layout.Min);
        var max = mapping.Apply(layout.Max);
        float height = _runtime.Screen.Height;
        // The top edge comes from max.Y because y is flipped. With height 600, scale 2 and y from
        // 10 to 60, the result starts at 480 and is 100 high.
        return new Rect(min.X * scale, height - max.Y * scale, (max.X - min.X) * scale, (max.Y - min.Y) * scale);
    }

    private static Graphic? HitTree(GameObject target, Vector2 point)
    {
        if (!target.ActiveInHierarchy)
            return null;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Takes the whole subtree out of hit testing, including graphics on this same object.
            if (components[i] is FadeGroup { Enabled: true, BlocksRaycasts: false })
                return null;
        }
        Graphic? hit = null;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic
                && graphic.GetComponent<RectTransform>() is { } rect && rect.CanvasRect.Contains(point))
                hit = graphic;
        }
        var children = target.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Later children draw on top, so they win.
            var childHit = HitTree(children[i].GameObject, point);
            if (childHit is not null)
                hit = childHit;
        }
        return hit;
    }
}
