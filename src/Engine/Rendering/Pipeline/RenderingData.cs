namespace Engine.Rendering.Pipeline;

/// <summary>The camera frame's data that passes receive by reference.</summary>
public struct RenderingData
{
    public CameraData CameraData;

    public CullingResults CullResults;

    public ShadowData ShadowData;

    /// <summary>The pipeline runs post-processing for this camera.</summary>
    public bool PostProcessingEnabled;
}
