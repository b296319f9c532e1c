using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>Reads the player's saved frames (RGB, top row first) and measures regions of them.</summary>
internal static class Screenshots
{
    /// <summary>The main object's background colour, #16324A.</summary>
    private const int MainR = 0x16, MainG = 0x32, MainB = 0x4A;

    public static ImageResult Read(string path)
    {
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    /// <summary>Mean colour of the pixels with x in [x0, x1) and y in [y0, y1).</summary>
    public static (double R, double G, double B) Mean(ImageResult image, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 3;
                r += image.Data[i];
                g += image.Data[i + 1];
                b += image.Data[i + 2];
            }
        }
        double n = (x1 - x0) * (y1 - y0);
        return (r / n, g / n, b / n);
    }

    /// <summary>Pixels in the region whose whole-number luma is above 200: text on the dark screens.</summary>
    public static int BrightPixels(ImageResult image, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 3;
                if ((image.Data[i] * 299 + image.Data[i + 1] * 587 + image.Data[i + 2] * 114) / 1000 > 200)
                    count++;
            }
        }
        return count;
    }

    /// <summary>
    /// The main object's background fills the top-left corner (mean within 8 of its colour on each channel);
    /// <paramref name="mean"/> is what the corner shows.
    /// </summary>
    public static bool ShowsMainObject(ImageResult image, out (double R, double G, double B) mean)
    {
        mean = Mean(image, 20, 20, 300, 120);
        return Math.Abs(mean.R - MainR) < 8 && Math.Abs(mean.G - MainG) < 8 && Math.Abs(mean.B - MainB) < 8;
    }
}
