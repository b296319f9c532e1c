using System.Diagnostics;
using GameStartBench;

// Start-up figures of the player from one run: process start to the first patch-screen frame beside a bare
// Raylib-cs window's start to its first frame, process start to the game's main object on a warm cache (less the
// fixed 2 s opening), and the code-module load time per MB. Each figure is printed with its goal.
// Run from the repository root under a display: xvfb-run -a dotnet run -c Release --project bench/GameStartBench
int runs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 5;
string repo = Repository.Root();
string work = Path.Combine(repo, "out", "bench-gamestart");

Console.WriteLine("Building the player and the demo packages (scripts/build-packages.sh) ...");
Shell.Run(repo, "scripts/build-packages.sh", work);
Console.WriteLine("Building the bare Raylib-cs window ...");
Shell.Run(repo, "dotnet", "build", "bench/GameStartBench/BareWindow/BareWindow.csproj", "-c", "Release",
    "--artifacts-path", Path.Combine(work, "artifacts"), "-nologo", "-v", "q");
var bench = await StartBench.PrepareAsync(repo, work);
await using (bench)
{
    Console.WriteLine("Warming the cache: one start that downloads everything ...");
    bench.WarmCache();
    Console.WriteLine("Playing one session, as a player who played before (it leaves the start-up profile) ...");
    bench.PlayOneSession();
    string loadBefore = LoadAverage();

    // Interleaved, so the player and the bare window see the same moments of a shared machine.
    var firstFrame = new List<double>();
    var bareFrame = new List<double>();
    var savedFrame = new List<double>();
    var mainObject = new List<double>();
    for (int i = 0; i < runs; i++)
    {
        bareFrame.Add(bench.TimeToBareFrame());
        firstFrame.Add(bench.TimeToFirstFrame());
        savedFrame.Add(bench.TimeToSavedFrame());
        mainObject.Add(bench.TimeToMainObject() - StartBench.OpeningSeconds);
    }
    var load = ModuleLoad.Measure(bench.ModuleImages, iterations: 50);

    double ratio = Median(firstFrame) / Median(bareFrame);
    double main = Median(mainObject);
    Console.WriteLine();
    Console.WriteLine($"Runs: {runs} (median, min .. max); load average {loadBefore} before, {LoadAverage()} after");
    Console.WriteLine($"bare Raylib-cs window: start -> first frame presented: {Stats(bareFrame)}");
    Console.WriteLine($"process start -> first patch-screen frame presented:   {Stats(firstFrame)}");
    Console.WriteLine($"  ratio to the bare window: {ratio:F2}   goal <= 1.5x: {(ratio <= 1.5 ? "met" : "missed")}");
    Console.WriteLine($"process start -> first frame saved as PNG:            {Stats(savedFrame)}");
    Console.WriteLine($"process start -> main object, warm cache, -2 s:       {Stats(mainObject)}");
    Console.WriteLine($"  goal < 300 ms on a quiet machine: {(main < 0.300 ? "met" : "missed")}");
    Console.WriteLine($"code modules: {load.Bytes} bytes in {load.Modules} modules, {load.MedianMs:F2} ms a load " +
                      $"(min {load.MinMs:F2}) = {load.MedianMs / (load.Bytes / 1048576.0):F0} ms/MB");
}

static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

static string Stats(List<double> seconds)
{
    var sorted = seconds.Order().ToList();
    return $"{Median(seconds) * 1000:F0} ms ({sorted[0] * 1000:F0} .. {sorted[^1] * 1000:F0})";
}

// The one-minute load average: how busy the shared machine was around the timed starts.
static string LoadAverage()
{
    try
    {
        return File.ReadAllText("/proc/loadavg").Split(' ')[0];
    }
    catch (IOException)
    {
        return "?";
    }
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
