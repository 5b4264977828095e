using BenchmarkDotNet.Running;

// Run all benchmarks, or pick with --filter, e.g. `dotnet run -c Release --project bench/MilkRun.Benchmarks -- --filter *Raycast*`.
// `-- --stress-report` steps the 48×48 stress level frame by frame instead and prints its figures.
if (args is ["--stress-report"])
    MilkRun.Benchmarks.World.StressReport.Run();
else
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
