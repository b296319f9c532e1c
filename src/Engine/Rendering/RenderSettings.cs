using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Scene-wide lighting settings of the current runtime: the fog switch with its colour and density (exponential
/// squared, per world unit) and the ambient light.
/// </summary>
public static class RenderSettings
{
    private static RenderSettingsState State => RenderSettingsState.Of(EngineRuntime.Current);

    public static bool Fog
    {
        get => State.Fog;
        set => State.Fog = value;
    }

    public static Color FogColor
    {
        get => State.FogColor;
        set => State.FogColor = value;
    }

    public static float FogDensity
    {
        get => State.FogDensity;
        set => State.FogDensity = value;
    }

    public static Color AmbientLight
    {
        get => State.AmbientLight;
        set => State.AmbientLight = value;
    }
}
