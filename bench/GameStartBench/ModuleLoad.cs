/*
 * Times how long a set of assembly images takes to load: each pass opens its own headless host and
 * loads the images in list order, with only the loading inside the clock.
 */
using System.Diagnostics;
using Engine.CodeRuntime;
using Engine.Hosting;

namespace GameStartBench;

/// <summary>The two code modules loaded from their bytes into a fresh engine runtime, as the flow does.</summary>
internal static class ModuleLoad
{
    public sealed record Result(int Modules, long Bytes, double MedianMs, double MinMs);

    public static Result Measure(IReadOnlyList<byte[]> images, int iterations)
    {
        var times = new List<double>();
        // The first five passes are warm-up and are dropped, so 50 iterations mean 55 loads and 50
        // times.
        for (int i = 0; i < iterations + 5; i++)
        {
            using var host = new HeadlessHost();
            host.Runtime.Log.MirrorToConsole = false;
            var clock = Stopwatch.StartNew();
            foreach (var image in images)
                HotCodeRuntime.Current.LoadModule(image);
            clock.Stop();
            if (i >= 5)
                times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return new Result(images.Count, images.Sum(b => (long)b.Length), times[times.Count / 2], times[0]);
    }
}
