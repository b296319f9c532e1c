using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.post;

/// <summary>
/// The dual Kawase chain on the passes of "Blur/DualKawaseBlur", blurring a target in place: level 0 has the full
/// size of the description, each further level 1 / divisor of the one before (never below a pixel); pass 0 samples
/// down through the levels, pass 1 back up from level n - 2 to 0, and the last level is copied back into the target.
/// With no level nothing is drawn.
/// </summary>
internal static class DualKawaseChain
{
    /// <summary>Most levels a chain runs: the top of the level-count parameters' 0 to 4.</summary>
    public const int MaxLevels = 4;

    private static readonly int s_blurRange = ShaderProperty.ToId("_BlurRange");

    public static void Run(CommandBuffer cmd, Material mat, RenderTargetIdentifier target, RenderTextureDescriptor rtd, int levels, int divisor, float blurRange)
    {
        // Values copied in past a parameter's range (accessors, blends) must neither divide by zero nor allocate
        // and blit without bound.
        levels = Math.Clamp(levels, 0, MaxLevels);
        divisor = Math.Max(divisor, 1);
        mat.SetFloat(s_blurRange, blurRange);
        int w = rtd.Width;
        int h = rtd.Height;
        var last = target;
        for (int i = 0; i < levels; i++)
        {
            int down = BlurLevels.DownSample(i);
            cmd.GetTemporaryRT(down, w, h, 0, FilterMode.Point, RenderTextureFormat.DefaultLdr);
            cmd.GetTemporaryRT(BlurLevels.UpSampler(i), w, h, 0, FilterMode.Point, RenderTextureFormat.DefaultLdr);
            cmd.Blit(last, new RenderTargetIdentifier(down), mat, 0);
            last = new RenderTargetIdentifier(down);
            w = Math.Max(w / divisor, 1);
            h = Math.Max(h / divisor, 1);
        }
        for (int i = levels - 2; i >= 0; i--)
        {
            var up = new RenderTargetIdentifier(BlurLevels.UpSampler(i));
            cmd.Blit(last, up, mat, 1);
            last = up;
        }
        // With no level the image stays as it is.
        if (levels > 0)
            cmd.Blit(last, target);
        for (int i = 0; i < levels; i++)
        {
            cmd.ReleaseTemporaryRT(BlurLevels.DownSample(i));
            cmd.ReleaseTemporaryRT(BlurLevels.UpSampler(i));
        }
    }
}
