namespace Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light from the light object's forward direction.</summary>
    Directional,
}
