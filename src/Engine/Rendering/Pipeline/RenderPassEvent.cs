namespace Engine.Rendering.Pipeline;

/// <summary>
/// When a pass runs in a camera's frame. Passes run in ascending event (stable for equal events); the built-in
/// stages sit between them: the depth or depth-normals pre-pass at 150, the opaque objects at 250 (after the
/// passes at 250, before those at 300), the transparent objects at 450, the pipeline's post-processing at 550,
/// and the image goes to its target after everything, 1000 included. At an equal event, passes of features
/// run before the built-in stage.
/// </summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingShadows = 50,
    AfterRenderingShadows = 100,
    BeforeRenderingPrePasses = 150,
    /// <summary>200: after the pre-passes.</summary>
    AfterRenderingPrePasses = 200,
    /// <summary>250: before the opaque objects.</summary>
    BeforeRenderingOpaques = 250,
    /// <summary>300: after the opaque objects; the default of a pass.</summary>
    AfterRenderingOpaques = 300,
    BeforeRenderingSkybox = 350,
    AfterRenderingSkybox = 400,
    BeforeRenderingTransparents = 450,
    /// <summary>500: after the transparent objects.</summary>
    AfterRenderingTransparents = 500,
    /// <summary>550: before the pipeline's post-processing.</summary>
    BeforeRenderingPostProcessing = 550,
    /// <summary>600: after the pipeline's post-processing.</summary>
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}
