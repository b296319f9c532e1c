namespace Engine.Loop;

/// <summary>Orders of the render phase's built-in stages.</summary>
public static class RenderOrder
{
    public const int Cameras = 1000;
    public const int Canvases = 2000;
    public const int DebugGui = 3000;
}
