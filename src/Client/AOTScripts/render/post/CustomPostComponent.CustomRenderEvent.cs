namespace Client.AOTScripts.render.post;

public abstract partial class CustomPostComponent
{
    /// <summary>The injection points of custom post effects.</summary>
    public enum CustomRenderEvent
    {
        /// <summary>Gathered, never rendered.</summary>
        AfterDbuffer = 0,
        /// <summary>Pass event 250, before the opaque objects.</summary>
        BeforeOpaque = 1,
        /// <summary>Pass event 300, after the opaque objects.</summary>
        AfterOpaque = 2,
        /// <summary>Pass event 550, before the pipeline's own post-processing.</summary>
        BeforePostProcess = 3,
        /// <summary>Pass event 600, after the pipeline's own post-processing.</summary>
        AfterpostProcess = 4,
    }
}
