namespace Engine.Rendering.Pipeline;

/// <summary>Camera textures a pass asks the pipeline to make for the camera's frame.</summary>
[Flags]
public enum RenderPassInput
{
    None = 0,
    /// <summary>"_CameraDepthTexture", from a depth pre-pass.</summary>
    Depth = 1,
    /// <summary>"_CameraNormalsTexture" (and the depth texture), from a depth-normals pre-pass.</summary>
    Normal = 2,
    /// <summary>"_CameraOpaqueTexture", a copy of the colour after the opaque objects.</summary>
    Color = 4,
}
