/*
 * Starts the player in a child process and measures the picture it saved. Run launches Player.dll
 * from the test output folder and returns the exit code with the console text. ReadPng decodes a
 * screenshot to packed RGB, and BrightPixels and MeanLuma reduce a rectangle of it to one number
 * that a test can compare. The helpers keep no state, so a test has to run the player before it
 * reads the file.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Player.Tests;

/// <summary>Runs the built player as its own process, in a hidden window, and reads back the frame it saved.</summary>
internal static class PlayerProcess
{
    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the player runs; an unread one could fill up and block the
        // player until the time-out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The player did not finish within {timeout}: {stdout.Result}{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public static ImageResult ReadPng(string path)
    {
        using var stream = File.OpenRead(path);
        // Three components are forced because the pixel helpers step through the data by three
        // bytes.
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    /// <summary>Pixels in the rectangle (top-left origin) brighter than <paramref name="luma"/> (0-255).</summary>
    public static int BrightPixels(ImageResult image, int x0, int y0, int x1, int y1, int luma)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // Example: in a 1280 wide image, pixel (2, 1) starts at (1280 + 2) * 3 = 3846.
                int i = (y * image.Width + x) * 3;
                // The weights add up to 1000, so pure white gives exactly 255.
                int l = (image.Data[i] * 299 + image.Data[i + 1] * 587 + image.Data[i + 2] * 114) / 1000;
                if (l > luma)
                    count++;
            }
        }
        return count;
    }

    /// <summary>Mean luma (0-255) of a rectangle.</summary>
    public static double MeanLuma(ImageResult image, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 3;
                sum += (image.Data[i] * 299 + image.Data[i + 1] * 587 + image.Data[i + 2] * 114) / 1000;
            }
        }
        return sum / (double)((x1 - x0) * (y1 - y0));
    }
}
