namespace Engine.Rendering.Pipeline;

/// <summary>Shadow settings of a camera frame. A pass that changes them changes them for the later passes of the same camera frame only.</summary>
public struct ShadowData
{
    /// <summary>Soft shadows for this camera frame; every camera frame starts with the pipeline's setting.</summary>
    public bool SupportsSoftShadows { get; set; }
}
