namespace Engine.Rendering.Volumes;

/// <summary>A volume component that a post-processing pass renders.</summary>
public interface IPostProcessComponent
{
    /// <summary>Whether it renders in this frame, from its blended parameters.</summary>
    bool IsActive();

    bool IsTileCompatible();
}
