using Engine.Graphics;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>Pattern textures and statistics over read-backs (RGBA8, rows from the bottom, x and y from the bottom left).</summary>
internal static class Pixels
{
    /// <summary>Grey blocks of <paramref name="block"/> pixels with seeded random levels.</summary>
    public static Texture Noise(int size, int block = 1, int seed = 7)
    {
        var random = new Random(seed);
        var levels = new byte[(size / block + 1) * (size / block + 1)];
        random.NextBytes(levels);
        return Make(size, (x, y) =>
        {
            byte v = levels[y / block * (size / block + 1) + x / block];
            return (v, v, v);
        });
    }

    public static Texture Solid(int size, byte r, byte g, byte b) => Make(size, (_, _) => (r, g, b));

    /// <summary>Black on the left half, white on the right.</summary>
    public static Texture Halves(int size) => Make(size, (x, _) => x < size / 2 ? ((byte)0, (byte)0, (byte)0) : ((byte)255, (byte)255, (byte)255));

    private static Texture Make(int size, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        var texture = new Texture(size, size, "Pattern") { Smooth = false };
        var p = texture.Pixels;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var (r, g, b) = colour(x, y);
                int i = (y * size + x) * 4;
                (p[i], p[i + 1], p[i + 2], p[i + 3]) = (r, g, b, 255);
            }
        }
        texture.MarkAllChanged();
        return texture;
    }

    public static (byte R, byte G, byte B) At(byte[] rgba, int size, int x, int y)
    {
        int i = (y * size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    public static double Luma(byte[] rgba, int size, int x, int y)
    {
        var (r, g, b) = At(rgba, size, x, y);
        return 0.299 * r + 0.587 * g + 0.114 * b;
    }

    /// <summary>Mean and variance of the luminance over a square area (all of it by default).</summary>
    public static (double Mean, double Variance) Stats(byte[] rgba, int size, int x0 = 0, int y0 = 0, int extent = -1)
    {
        if (extent < 0)
            extent = size;
        double sum = 0, squares = 0;
        int n = 0;
        for (int y = y0; y < y0 + extent; y++)
        {
            for (int x = x0; x < x0 + extent; x++)
            {
                double l = Luma(rgba, size, x, y);
                sum += l;
                squares += l * l;
                n++;
            }
        }
        double mean = sum / n;
        return (mean, squares / n - mean * mean);
    }

    /// <summary>Mean absolute luminance change between two images over a square area.</summary>
    public static double Change(byte[] before, byte[] after, int size, int x0, int y0, int extent)
    {
        double sum = 0;
        for (int y = y0; y < y0 + extent; y++)
        {
            for (int x = x0; x < x0 + extent; x++)
                sum += Math.Abs(Luma(after, size, x, y) - Luma(before, size, x, y));
        }
        return sum / (extent * extent);
    }
}
