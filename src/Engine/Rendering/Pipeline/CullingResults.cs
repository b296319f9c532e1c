namespace Engine.Rendering.Pipeline;

/// <summary>The renderers a camera sees this frame: in its culling mask and inside its view.</summary>
public sealed class CullingResults
{
    internal readonly List<Renderer> VisibleList = new();
    internal readonly List<IndirectDraw> IndirectList = new();

    public IReadOnlyList<Renderer> VisibleRenderers => VisibleList;

    /// <summary>Queued indirect draws whose bounds the camera sees.</summary>
    public int VisibleIndirectDrawCount => IndirectList.Count;
}
