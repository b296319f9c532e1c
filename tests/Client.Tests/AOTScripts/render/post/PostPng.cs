using Engine.Graphics;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>Writes RGBA8 pixels as a PNG under the test output folder, for a person to look at.</summary>
internal static class PostPng
{
    public static string OutputPath(string file)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "TestOutput");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, file);
    }

    /// <summary>Saves a read-back (rows from the bottom) the right way up.</summary>
    public static void SaveReadback(byte[] rgba, int width, int height, string file) =>
        PngEncoder.Save(OutputPath(file), rgba, width, height, bottomUp: true);
}
