using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>The values behind <see cref="RenderSettings"/> for one runtime.</summary>
public sealed class RenderSettingsState
{
    private RenderSettingsState()
    {
    }

    public static RenderSettingsState Of(EngineRuntime runtime) => runtime.GetService(static _ => new RenderSettingsState());

    /// <summary>Fog on or off. Off by default.</summary>
    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Density of the exponential-squared fog, per world unit. Default 0.01.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>Light that reaches every surface. Default a dim grey.</summary>
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);
}
