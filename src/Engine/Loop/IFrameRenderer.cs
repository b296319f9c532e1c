namespace Engine.Loop;

/// <summary>
/// Work of the render phase. The loop calls renderers by ascending <see cref="Order"/>: cameras through the
/// pipeline, then UI canvases, then the debug GUI.
/// </summary>
public interface IFrameRenderer
{
    int Order { get; }

    void Render(FrameLoop loop);
}
