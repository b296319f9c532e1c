namespace Engine.Rendering.Pipeline;

/// <summary>How drawing orders renderers. Bits combine; the common sets are 59 (opaque) and 23 (transparent).</summary>
[Flags]
public enum SortingCriteria
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    /// <summary>Farthest first.</summary>
    BackToFront = 4,
    /// <summary>Nearest first, in coarse steps.</summary>
    QuantizedFrontToBack = 8,
    OptimizeStateChanges = 16,
    CanvasOrder = 32,
    RendererPriority = 64,
    /// <summary>Sorting layer, queue, nearest first, state changes, canvas order.</summary>
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,
    /// <summary>Sorting layer, queue, farthest first, state changes.</summary>
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,
}
