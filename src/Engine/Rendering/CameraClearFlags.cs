namespace Engine.Rendering;

/// <summary>What a base camera clears before it renders.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour to the background colour, and depth.</summary>
    SolidColor,
    /// <summary>Depth only: the colour keeps what the target held.</summary>
    Depth,
    /// <summary>Nothing.</summary>
    Nothing,
}
