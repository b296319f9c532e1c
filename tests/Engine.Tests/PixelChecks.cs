using Engine.Graphics;
using Engine.Mathematics;

namespace Engine.Tests;

/// <summary>Reads captured frames: rectangles in window pixels, top-left origin.</summary>
internal static class PixelChecks
{
    public static string OutputPath(string file)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "TestOutput");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, file);
    }

    /// <summary>Pixels whose brightest channel exceeds <paramref name="threshold"/>.</summary>
    public static int CountBright(Texture frame, Rect area, int threshold = 80)
    {
        int count = 0;
        ForEach(frame, area, (r, g, b) =>
        {
            if (Math.Max(r, Math.Max(g, b)) > threshold)
                count++;
        });
        return count;
    }

    /// <summary>Columns (from the area's left edge) holding at least one bright pixel.</summary>
    public static List<int> BrightColumns(Texture frame, Rect area, int threshold = 80)
    {
        var columns = new List<int>();
        for (int x = (int)area.X; x < (int)area.XMax; x++)
        {
            for (int y = (int)area.Y; y < (int)area.YMax; y++)
            {
                var (r, g, b, _) = frame.GetPixel(x, y);
                if (Math.Max(r, Math.Max(g, b)) > threshold)
                {
                    columns.Add(x - (int)area.X);
                    break;
                }
            }
        }
        return columns;
    }

    /// <summary>Sum of absolute channel differences between two frames over an area.</summary>
    public static long Difference(Texture a, Texture b, Rect area)
    {
        long sum = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        }
        return sum;
    }

    /// <summary>Distinct colours in an area (a blank surface has one).</summary>
    public static int DistinctColors(Texture frame, Rect area)
    {
        var seen = new HashSet<int>();
        ForEach(frame, area, (r, g, b) => seen.Add((r << 16) | (g << 8) | b));
        return seen.Count;
    }

    private static void ForEach(Texture frame, Rect area, Action<int, int, int> visit)
    {
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                var (r, g, b, _) = frame.GetPixel(x, y);
                visit(r, g, b);
            }
        }
    }
}
