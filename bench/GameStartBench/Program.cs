using System.Diagnostics;
using GameStartBench;

// Start-up figures of the player from one run: process start to the first patch-screen frame, process start to
// the game's main object on a warm cache (less the fixed 2 s opening), and the code-module load time per MB.
// Run from the repository root under a display: xvfb-run -a dotnet run -c Release --project bench/GameStartBench
int runs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 5;
string repo = Repository.Root();
string work = Path.Combine(repo, "out", "bench-gamestart");

Console.WriteLine("Building the player and the demo packages (scripts/build-packages.sh) ...");
Shell.Run(repo, "scripts/build-packages.sh", work);
var bench = await StartBench.PrepareAsync(repo, work);
await using (bench)
{
    Console.WriteLine("Warming the cache: one start that downloads everything ...");
    bench.WarmCache();

    var firstFrame = new List<double>();
    var mainObject = new List<double>();
    for (int i = 0; i < runs; i++)
    {
        firstFrame.Add(bench.TimeToFirstFrame());
        mainObject.Add(bench.TimeToMainObject() - StartBench.OpeningSeconds);
    }
    var load = ModuleLoad.Measure(bench.ModuleImages, iterations: 50);

    Console.WriteLine();
    Console.WriteLine($"Runs: {runs} (median, min .. max)");
    Console.WriteLine($"process start -> first patch-screen frame:        {Stats(firstFrame)}");
    Console.WriteLine($"process start -> main object, warm cache, -2 s:   {Stats(mainObject)}");
    Console.WriteLine($"code modules: {load.Bytes} bytes in {load.Modules} modules, {load.MedianMs:F2} ms a load " +
                      $"(min {load.MinMs:F2}) = {load.MedianMs / (load.Bytes / 1048576.0):F0} ms/MB");
}

static string Stats(List<double> seconds)
{
    var sorted = seconds.Order().ToList();
    double median = sorted[sorted.Count / 2];
    return $"{median * 1000:F0} ms ({sorted[0] * 1000:F0} .. {sorted[^1] * 1000:F0})";
}

namespace GameStartBench
{
    internal static class Shell
    {
        public static void Run(string directory, string command, params string[] args)
        {
            var start = new ProcessStartInfo(command) { WorkingDirectory = directory, UseShellExecute = false };
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"{command} failed with exit code {process.ExitCode}.");
        }
    }
}
