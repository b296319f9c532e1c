using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Resolves rectangles up the hierarchy to the canvas, and canvas units to window pixels.</summary>
internal static class UiLayout
{
    /// <summary>
    /// The object's rectangle in its own local units and the mapping from those units to canvas space. Objects
    /// without a rectangle take their parent's.
    /// </summary>
    public static Rect Resolve(GameObject target, out UiTransform mapping)
    {
        var canvas = target.GetComponent<Canvas>();
        var parent = target.Transform.Parent;
        if (canvas is not null && (parent is null || parent.GameObject.GetComponentInParent<Canvas>() is null))
        {
            mapping = UiTransform.Identity;
            return canvas.RootRect;
        }
        if (parent is null)
        {
            mapping = UiTransform.Identity;
            var size = ScreenSize(EngineRuntime.Current);
            return new Rect(0, 0, size.X, size.Y);
        }
        var parentRect = Resolve(parent.GameObject, out var parentMapping);
        var rt = target.GetComponent<RectTransform>();
        if (rt is null)
        {
            mapping = parentMapping;
            return parentRect;
        }
        var local = rt.LocalRectIn(parentRect);
        var scale = new Vector2(target.Transform.LocalScale.X, target.Transform.LocalScale.Y);
        var pivot = local.Min + local.Size * rt.Pivot;
        mapping = parentMapping.ScaledAbout(pivot, scale);
        return local;
    }

    /// <summary>Canvas units of the object's canvas to window pixels (top-left origin).</summary>
    public static Rect ToScreen(GameObject target, Rect canvasRect)
    {
        var canvas = target.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        float height = ScreenSize(EngineRuntime.Current).Y;
        return new Rect(canvasRect.X * scale, height - canvasRect.YMax * scale, canvasRect.Width * scale, canvasRect.Height * scale);
    }

    public static Vector2 ScreenSize(EngineRuntime runtime) => new(runtime.Screen.Width, runtime.Screen.Height);
}
