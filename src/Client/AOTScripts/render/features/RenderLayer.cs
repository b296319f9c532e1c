namespace Client.AOTScripts.render.features;

/// <summary>
/// Rendering-layer bits that pick the characters' renderers for the front-hair mask, the real-time depth map
/// and the ambient-occlusion mask. A value is used unchanged as a filter's rendering-layer mask: a renderer
/// passes when its own mask shares a bit with it; 0 picks nothing.
/// </summary>
[Flags]
public enum RenderLayer
{
    Outline = 1,
    Hair = 2,
    Head = 4,
    A4 = 8,
}
