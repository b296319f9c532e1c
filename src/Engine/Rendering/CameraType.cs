namespace Engine.Rendering;

/// <summary>What a camera renders for. The numbers are bit values.</summary>
public enum CameraType
{
    /// <summary>The game's own view.</summary>
    Game = 1,
    /// <summary>An editing view of the scene.</summary>
    SceneView = 2,
    /// <summary>A small preview (of an asset, say).</summary>
    Preview = 4,
    /// <summary>A reflection probe's capture.</summary>
    Reflection = 16,
}
