namespace Engine.Rendering.Pipeline;

/// <summary>Targets the pipeline names itself.</summary>
public enum BuiltinRenderTextureType
{
    None,
    /// <summary>The current camera's colour target (its intermediate attachment while the camera renders).</summary>
    CameraTarget,
}
