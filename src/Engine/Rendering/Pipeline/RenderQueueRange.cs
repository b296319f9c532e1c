namespace Engine.Rendering.Pipeline;

/// <summary>An inclusive range of render queues (0 to 5000).</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public const int MinimumBound = 0;
    public const int MaximumBound = 5000;

    /// <summary>0 to 5000.</summary>
    public static RenderQueueRange All => new(MinimumBound, MaximumBound);

    /// <summary>0 to 2500.</summary>
    public static RenderQueueRange Opaque => new(MinimumBound, 2500);

    /// <summary>2501 to 5000.</summary>
    public static RenderQueueRange Transparent => new(2501, MaximumBound);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}
