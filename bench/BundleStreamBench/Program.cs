using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using BundleStreamBench;

// Descrambling throughput of BundleStream beside a plain FileStream read the same way, in one run.
// Run: dotnet run -c Release --project bench/BundleStreamBench [-- --job short]
var summary = BenchmarkRunner.Run<ReadBenchmarks>(DefaultConfig.Instance, args);

Console.WriteLine();
Console.WriteLine("Throughput (GB/s = 1e9 bytes per second) and BundleStream / FileStream:");
foreach (var group in summary.Reports.Where(r => r.ResultStatistics is not null).GroupBy(r => r.BenchmarkCase.Parameters["BufferSize"]))
{
    double Rate(string method) => group.Where(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method)
        .Select(r => ReadBenchmarks.FileBytes / r.ResultStatistics!.Mean).DefaultIfEmpty(double.NaN).First();
    double plain = Rate(nameof(ReadBenchmarks.PlainFileStream));
    double bundle = Rate(nameof(ReadBenchmarks.BundleStream));
    double xor = Rate(nameof(ReadBenchmarks.XorInMemory));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "  reads of {0,8} bytes: FileStream {1,6:F2}  BundleStream {2,6:F2}  ratio {3:F3} (goal >= 0.9)  XOR alone {4,6:F2}",
        group.Key, plain, bundle, bundle / plain, xor));
}
