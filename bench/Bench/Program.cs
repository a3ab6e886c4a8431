using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/Bench -- --filter '*'
// The hostile-reply run: dotnet run -c Release --project bench/Bench -- hostile-reply [MB] [runs] [chunked|json]
if (args.Length > 0 && args[0] == "hostile-reply") return OrchardLink.Bench.HostileReplyRun.Run(args[1..]);
// Exit code 1 when a benchmark threw or did not run, so a smoke run (`--job dry`) catches one that rotted.
Summary[] summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToArray();
var failed = new List<string>();
foreach (Summary summary in summaries)
{
    if (summary.HasCriticalValidationErrors) failed.Add(summary.Title + ": validation failed");
    foreach (BenchmarkReport report in summary.Reports)
        if (!report.Success) failed.Add(report.BenchmarkCase.DisplayInfo);
    if (summary.Reports.Length < summary.BenchmarksCases.Length) failed.Add(summary.Title + ": not every benchmark ran");
}
foreach (string f in failed) Console.Error.WriteLine("benchmark failed: " + f);
return failed.Count > 0 || (summaries.Length == 0 && args.Length > 0) ? 1 : 0;

public partial class Program;
