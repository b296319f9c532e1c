namespace Engine.Rendering.Pipeline;

/// <summary>
/// Which renderers a draw takes: a material render queue within the range, an object layer in the layer mask,
/// and a rendering-layer mask that shares at least one bit with the filter's.
/// </summary>
public struct FilteringSettings
{
    public FilteringSettings(RenderQueueRange renderQueueRange, int layerMask = -1, uint renderingLayerMask = uint.MaxValue)
    {
        RenderQueueRange = renderQueueRange;
        LayerMask = layerMask;
        RenderingLayerMask = renderingLayerMask;
    }

    public RenderQueueRange RenderQueueRange { get; set; }

    public int LayerMask { get; set; }

    public uint RenderingLayerMask { get; set; }

    /// <summary>Every queue, layer and rendering layer.</summary>
    public static FilteringSettings All => new(RenderQueueRange.All);

    internal readonly bool Accepts(Renderer renderer, int queue) =>
        RenderQueueRange.Contains(queue) && (LayerMask & (1 << (renderer.Layer & 31))) != 0
        && (RenderingLayerMask & renderer.RenderingLayerMask) != 0;
}
