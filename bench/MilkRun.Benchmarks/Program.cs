using BenchmarkDotNet.Running;

// Run all benchmarks, or pick with --filter, e.g. `dotnet run -c Release --project bench/MilkRun.Benchmarks -- --filter *Raycast*`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
