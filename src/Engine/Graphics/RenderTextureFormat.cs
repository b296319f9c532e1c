namespace Engine.Graphics;

/// <summary>Colour formats of render targets. <see cref="Depth"/> makes a depth-only target.</summary>
public enum RenderTextureFormat
{
    /// <summary>Four 8-bit unsigned normalised channels.</summary>
    Rgba8,
    /// <summary>One 8-bit unsigned normalised channel (red).</summary>
    R8,
    /// <summary>One 8-bit signed normalised channel (red), -1 to 1.</summary>
    R8SNorm,
    /// <summary>One 32-bit float channel.</summary>
    R32F,
    /// <summary>Two 32-bit float channels.</summary>
    Rg32F,
    /// <summary>Four 16-bit float channels.</summary>
    Rgba16F,
    /// <summary>Four 32-bit float channels.</summary>
    Rgba32F,
    /// <summary>No colour: the target is its depth buffer (32-bit float unless the depth bits say 16 or 24).</summary>
    Depth,

    /// <summary>The engine's default low-dynamic-range colour format.</summary>
    DefaultLdr = Rgba8,
    /// <summary>The engine's default high-dynamic-range colour format.</summary>
    DefaultHdr = Rgba16F,
}
