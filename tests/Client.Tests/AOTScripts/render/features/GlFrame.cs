using System.Runtime.InteropServices;
using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.features;

/// <summary>Read-backs of the GL render-feature tests.</summary>
internal static class GlFrame
{
    /// <summary>A probe that copies a camera-frame target (or what a material shows) into a persistent target.</summary>
    public static ProbePass Copy(RenderPassEvent passEvent, RenderTargetIdentifier source, RTHandle destination, Material? material = null) =>
        new(passEvent, (context, _) =>
        {
            var cmd = CommandBufferPool.Get("Copy for the test");
            cmd.Blit(source, destination, material, material is null ? -1 : 0);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        });

    public static byte[] Rgba(RTHandle handle) => RenderDevice.Current.ReadPixels(handle.RenderTexture);

    public static float[] Floats(RTHandle handle) => MemoryMarshal.Cast<byte, float>(RenderDevice.Current.ReadPixels(handle.RenderTexture)).ToArray();

    /// <summary>The value at (x, y) from the top-left of a one-float-per-pixel read-back.</summary>
    public static float At(float[] values, int width, int height, int x, int y) => values[(height - 1 - y) * width + x];

    /// <summary>Variance of the brightness (mean of the three channels) of an RGBA8 read-back.</summary>
    public static double Variance(byte[] rgba)
    {
        int n = rgba.Length / 4;
        double sum = 0, squares = 0;
        for (int i = 0; i < n; i++)
        {
            double v = (rgba[i * 4] + rgba[i * 4 + 1] + rgba[i * 4 + 2]) / 3.0;
            sum += v;
            squares += v * v;
        }
        double mean = sum / n;
        return squares / n - mean * mean;
    }

    /// <summary>A one-channel float read-back as a grey PNG (0 black, 1 white).</summary>
    public static void SaveGrey(float[] values, int width, int height, string file)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < values.Length; i++)
        {
            byte v = (byte)Math.Clamp(values[i] * 255f, 0f, 255f);
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = v;
            rgba[i * 4 + 3] = 255;
        }
        FeatureScene.SavePng(rgba, width, height, file);
    }
}
