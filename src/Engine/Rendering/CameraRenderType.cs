namespace Engine.Rendering;

/// <summary>A base camera clears and renders its target; an overlay camera draws on top of a base camera's image.</summary>
public enum CameraRenderType
{
    Base,
    Overlay,
}
