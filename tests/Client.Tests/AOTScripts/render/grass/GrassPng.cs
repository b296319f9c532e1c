using Engine.Graphics;

namespace Client.Tests.AOTScripts.render.grass;

/// <summary>Writes RGBA8 pixels as a PNG under the test output folder, for a person to look at.</summary>
internal static class GrassPng
{
    public static string OutputPath(string file)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "TestOutput", "Grass");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, file);
    }

    /// <summary>Rows bottom first (as targets read back), flipped so the image is upright.</summary>
    public static void WriteBottomUp(string file, byte[] rgba, int width, int height) =>
        PngEncoder.Save(OutputPath(file), rgba, width, height, bottomUp: true);
}
