using Engine.Graphics;

namespace Client.AOTScripts.render.post;

/// <summary>Property ids of the dual Kawase chain's levels, "DownSample" and "UpSampler" followed by the level.</summary>
internal static class BlurLevels
{
    private static int[] s_down = [];
    private static int[] s_up = [];

    public static int DownSample(int level) => Id(ref s_down, "DownSample", level);

    public static int UpSampler(int level) => Id(ref s_up, "UpSampler", level);

    // Cached so the chain builds no strings per frame; the main thread is the only caller.
    private static int Id(ref int[] ids, string prefix, int level)
    {
        if (level >= ids.Length)
        {
            var grown = new int[level + 1];
            for (int i = 0; i < grown.Length; i++)
                grown[i] = ShaderProperty.ToId(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ids = grown;
        }
        return ids[level];
    }
}
