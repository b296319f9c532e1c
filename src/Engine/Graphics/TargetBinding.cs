namespace Engine.Graphics;

/// <summary>
/// Where draws land: a colour target and the target whose depth buffer is used (often the same one), or the
/// window. A null colour with a depth target draws depth only.
/// </summary>
internal readonly record struct TargetBinding(RenderTexture? Color, RenderTexture? Depth, bool Window)
{
    public static TargetBinding ToWindow => new(null, null, true);

    public int Width => Color?.Width ?? Depth?.Width ?? 0;

    public int Height => Color?.Height ?? Depth?.Height ?? 0;
}
