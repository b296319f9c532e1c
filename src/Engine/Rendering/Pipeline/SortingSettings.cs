namespace Engine.Rendering.Pipeline;

/// <summary>The order of a draw: its criteria and the camera that distances are measured from.</summary>
public struct SortingSettings
{
    public SortingSettings(Camera? camera) => Camera = camera;

    public SortingCriteria Criteria { get; set; }

    public Camera? Camera { get; set; }
}
