/*
 * Builds canvases, rectangles, images and labels for the UI tests, with no scene file. Canvas
 * makes the root, and Image and Text both go through Rect, which fixes the anchoring, before they
 * add their own component.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds UI objects in code for tests: rectangles by their bottom-left corner and size in canvas units.</summary>
internal static class UiObjects
{
    /// <summary>
    /// The reference resolution sets the canvas units; a test that passes its window size gets one
    /// unit per pixel.
    /// </summary>
    public static (GameObject Root, Canvas Canvas) Canvas(float width, float height)
    {
        var root = new GameObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(width, height);
        root.AddComponent<RectTransform>();
        return (root, canvas);
    }

    /// <summary>An object under <paramref name="parent"/> whose rectangle is anchored at the parent's bottom-left corner.</summary>
    public static GameObject Rect(GameObject parent, string name, float x, float y, float width, float height)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = go.AddComponent<RectTransform>();
        // With both anchors and the pivot at zero, SizeDelta is the full size and AnchoredPosition
        // the bottom-left corner: (10, 140, 400, 20) covers x 10 to 410 and y 140 to 160. A test
        // that needs a stretching child changes the anchors afterwards.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return go;
    }

    public static Image Image(GameObject parent, string name, float x, float y, float width, float height, Color color)
    {
        var image = Rect(parent, name, x, y, width, height).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Text(GameObject parent, string name, float x, float y, float width, float height, string text, int size)
    {
        var label = Rect(parent, name, x, y, width, height).AddComponent<Text>();
        label.FontSize = size;
        label.Value = text;
        return label;
    }
}
