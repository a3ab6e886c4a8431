using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/Bench -- --filter '*'
// The hostile-reply run: dotnet run -c Release --project bench/Bench -- hostile-reply [MB] [runs] [chunked|json]
if (args.Length > 0 && args[0] == "hostile-reply") return OrchardLink.Bench.HostileReplyRun.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
